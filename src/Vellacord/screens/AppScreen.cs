/*
 * Shows a fixed About text on a card, with a page callback that opens the side menu if one exists.
 * Build creates the page and keeps its canvas in m_Canvas, which OnFirstShow later hands to
 * ScreenCamera, so Build has to run first.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>About the game: what it is and where its music and sounds come from.</summary>
public sealed class AppScreen : ScreenBase
{
    public Canvas? m_Canvas;

    public const string AboutText =
        "Vellacord is a piano game: tap every note of each chord as it reaches the line, and hear the piano play it.\n\n" +
        "Every song is in the public domain. The arrangements were written for Vellacord (CC0 1.0); the Joplin rags come from the Mutopia Project.\n\n" +
        "Piano sound: Salamander Grand Piano V3 by Alexander Holm (CC BY 3.0).";

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    public void ShowMenu() => SideMenuCtrl.Instance?.ShowMenu();

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<AppScreen>();
        var canvas = Widgets.Page(root, "About Vellacord", screen.ShowMenu);
        screen.m_Canvas = canvas;
        var card = Widgets.Box(canvas.gameObject, "Card", Widgets.Center, new Vector2(900, 420), new Vector2(0, -40), Theme.Surface, Shape.RoundedRectangle, 24).gameObject;
        var text = Widgets.Text(card, "Text", AboutText, 28, Theme.Text, Widgets.Center, new Vector2(820, 360), Vector2.Zero, TextAnchor.UpperLeft, wrap: true);
        // Lets the text shrink from 28 to no less than 16 to fit its 820 by 360 box, which leaves
        // margins of 40 and 30 inside the 900 by 420 card.
        text.minFontSize = 16;
    }
}
