using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// Stands in for a screen that is not built yet: its title, "Coming soon", a back button and the menu
/// button, or for a pop-up a card with a close button. Nothing else happens on it.
/// </summary>
public sealed class PlaceholderScreen : ScreenBase
{
    public const string ComingSoon = "Coming soon";

    public string title = "";
    public Canvas? m_Canvas;
    public GameObject? backButton;

    /// <summary>A builder for a full screen showing <paramref name="title"/>.</summary>
    public static Action<GameObject> Screen(string title) => root => Build(root, title, popup: false);

    /// <summary>A builder for a pop-up showing <paramref name="title"/>.</summary>
    public static Action<GameObject> Popup(string title) => root => Build(root, title, popup: true);

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    /// <summary>Back to the screen before, or to the songs when there is none a player can return to (the start-up screens).</summary>
    public void OnBackTap()
    {
        if (IsPopup)
        {
            Manager?.Close();
            return;
        }
        if (SceneController.Instance is not { } scenes) return;
        if (scenes.Previous is { } previous and not ScreenNames.Loading and not ScreenNames.SplashScreen) scenes.CloseScene();
        else scenes.ChangeScene(ScreenNames.SongBookScreen, false);
    }

    static void Build(GameObject root, string title, bool popup)
    {
        var screen = root.AddComponent<PlaceholderScreen>();
        screen.title = title;
        var canvas = Widgets.Canvas(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        if (popup)
        {
            var shade = Widgets.Stretch(layer, "Shade");
            Widgets.Fill(shade, Theme.Shield, catches: true);
            var card = Widgets.Box(layer, "Card", Widgets.Center, new Vector2(560, 300), Vector2.Zero, Theme.Surface, Shape.RoundedRectangle, 24).gameObject;
            Widgets.Text(card, "Title", title, 38, Theme.Text, Widgets.Top, new Vector2(500, 80), new Vector2(0, -40), wrap: true);
            Widgets.Text(card, "ComingSoon", ComingSoon, Theme.FontBody, Theme.TextMuted, Widgets.Center, new Vector2(500, 40), new Vector2(0, 10));
            Widgets.PrimaryButton(card, "CloseButton", "Close", Widgets.Bottom, new Vector2(220, 64), new Vector2(0, 40), screen.OnBackTap, 30, corner: 32);
            return;
        }
        Widgets.Fill(Widgets.Stretch(layer, "Background"), Theme.Background);
        Widgets.Text(layer, "Title", title, 56, Theme.Text, Widgets.Center, new Vector2(900, 90), new Vector2(0, 30), wrap: true);
        Widgets.Box(layer, "Rule", Widgets.Center, new Vector2(120, 4), new Vector2(0, -30), Theme.Accent, Shape.RoundedRectangle, 2);
        Widgets.Text(layer, "ComingSoon", ComingSoon, Theme.FontHeading, Theme.TextMuted, Widgets.Center, new Vector2(900, 50), new Vector2(0, -70));
        Widgets.MenuButton(layer, top: Theme.SpaceL);
        screen.backButton = Widgets.ColoredButton(layer, "BackButton", "Back", Widgets.TopRight, new Vector2(160, 64), new Vector2(-24, -28),
            screen.OnBackTap, Theme.Surface, Theme.Text, 30, corner: 32).gameObject;
        var e = screen.backButton.GetComponent<UIElement>()!;
        e.pivot = Widgets.TopRight;
    }
}
