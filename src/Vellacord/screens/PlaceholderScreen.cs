using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// Stands in for a screen that is not built yet: its title, a back button and the menu button, or for
/// a pop-up a card with a close button. Nothing else happens on it.
/// </summary>
public sealed class PlaceholderScreen : ScreenBase
{
    public string title = "";
    public Canvas? m_Canvas;
    public GameObject? backButton;

    /// <summary>A builder for a full screen showing <paramref name="title"/>.</summary>
    public static Action<GameObject> Screen(string title) => root => Build(root, title, popup: false);

    /// <summary>A builder for a pop-up showing <paramref name="title"/>.</summary>
    public static Action<GameObject> Popup(string title) => root => Build(root, title, popup: true);

    protected internal override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    protected internal override void OnShow()
    {
        // Going back means something only when the record holds a screen a player can return to.
        if (IsPopup || backButton is null) return;
        var previous = SceneController.Instance?.Previous;
        backButton.SetActive(previous is not null and not ScreenNames.Loading and not ScreenNames.SplashScreen);
    }

    public void OnBackTap()
    {
        if (IsPopup) Manager?.Close();
        else SceneController.Instance?.CloseScene();
    }

    static void Build(GameObject root, string title, bool popup)
    {
        var screen = root.AddComponent<PlaceholderScreen>();
        screen.title = title;
        var canvas = UiKit.Canvas(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        if (popup)
        {
            var shade = UiKit.Stretch(layer, "Shade");
            UiKit.Image(shade, Palette.Shield, catches: true);
            var card = UiKit.Box(layer, "Card", UiKit.Center, new Vector2(560, 300), Vector2.Zero, Palette.Panel, Shape.RoundedRectangle, 24).gameObject;
            UiKit.Text(card, "Title", title, 38, Palette.Ivory, UiKit.Top, new Vector2(500, 80), new Vector2(0, -40));
            UiKit.Button(card, "CloseButton", "Close", UiKit.Bottom, new Vector2(220, 64), new Vector2(0, 40), screen.OnBackTap);
            return;
        }
        UiKit.Image(UiKit.Stretch(layer, "Background"), Palette.Night);
        UiKit.Text(layer, "Title", title, 56, Palette.Ivory, UiKit.Center, new Vector2(900, 90), new Vector2(0, 30));
        UiKit.Box(layer, "Rule", UiKit.Center, new Vector2(120, 4), new Vector2(0, -30), Palette.Gold, Shape.RoundedRectangle, 2);
        UiKit.MenuButton(layer);
        screen.backButton = UiKit.Button(layer, "BackButton", "Back", UiKit.TopRight, new Vector2(160, 64), new Vector2(-24, -28),
            screen.OnBackTap, Palette.Panel, Palette.Ivory).gameObject;
        var e = screen.backButton.GetComponent<UIElement>()!;
        e.pivot = UiKit.TopRight;
    }
}
