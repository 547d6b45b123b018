/*
 * Builds the settings page as a card of five rows, each pairing a title and a detail line with one
 * control. Build adds the screen component first, because the page's menu callback and the
 * tutorial button both refer to it. Row lays out the text and returns the row object, to which
 * Build or another class's builder attaches the control. The canvas gets its camera only when the
 * screen is first shown.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>The settings screen; its rows (the sound switch) are placed under <see cref="content"/>.</summary>
public sealed class SettingScreenCtrl : ScreenBase
{
    public Canvas? m_Canvas;
    public GameObject? content;

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    /// <summary>
    /// Does nothing while no side menu has claimed the instance.
    /// </summary>
    public void ShowMenu() => SideMenuCtrl.Instance?.ShowMenu();

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<SettingScreenCtrl>();
        var canvas = Widgets.Page(root, "Settings", screen.ShowMenu);
        screen.m_Canvas = canvas;
        // Five rows of 110 centred from 220 down to -220 cover 550 of the 580 height, leaving 15
        // above and below; a sixth row needs a taller card.
        var content = Widgets.Box(canvas.gameObject, "Content", Widgets.Center, new Vector2(760, 580), new Vector2(0, -60), Theme.Surface,
            Shape.RoundedRectangle, 24).gameObject;
        screen.content = content;

        var sound = Row(content, "SoundRow", 220, "Sound", "Menu and button sounds; the notes you play always sound");
        Services.ButtonSoundSetting.Build(sound, Widgets.Right, new Vector2(-20, 0));

        var ads = Row(content, "AdsRow", 110, "Full-screen ads", "Between screens and on pause; videos you choose stay");
        Services.InterstitialSwitch.Build(ads, Widgets.Right, new Vector2(-20, 0));

        var store = Row(content, "StoreRow", 0, "Rate Vellacord", "Opens the game's page in your browser");
        Widgets.SecondaryButton(store, "RateButton", "Open", Widgets.Right, new Vector2(160, Theme.ButtonHeightSmall), new Vector2(-20, 0),
            Services.TallowUtils.GoToStore);

        // The lambda reads the screen's manager when the button is tapped, not while the page is
        // being built.
        var tutorial = Row(content, "TutorialRow", -110, "Replay the tutorial", "The five lessons again; what you have earned stays");
        Widgets.SecondaryButton(tutorial, "ReplayTutorial", "Replay", Widgets.Right, new Vector2(160, Theme.ButtonHeightSmall), new Vector2(-20, 0),
            () => Gameplay.ToturialReplay.Start(screen.Manager));

        // The detail starts empty because its label is handed to CalibrationEntry. It is found by
        // the name "Detail" that Row gives it, so renaming it there breaks this lookup.
        var timing = Row(content, "TimingRow", -220, CalibrationEntry.TitleText, "");
        CalibrationEntry.Build(timing, timing.Find("Detail")!.GetComponent<Label>()!);
    }

    // A settings row: a title and a muted line under it on the left, its control on the right.
    static GameObject Row(GameObject content, string name, float y, string title, string detail)
    {
        var row = Widgets.Node(content, name, Widgets.Center, new Vector2(680, 110), new Vector2(0, y));
        Widgets.Text(row, "Title", title, Theme.FontHeading, Theme.Text, Widgets.Left, new Vector2(440, 44), new Vector2(20, 18),
            TextAnchor.MiddleLeft);
        Widgets.Text(row, "Detail", detail, Theme.FontCaption, Theme.TextMuted, Widgets.Left, new Vector2(440, 30), new Vector2(20, -22),
            TextAnchor.MiddleLeft);
        return row;
    }
}
