/*
 * Builds the instrument screen: a scrolling list, a loading cover over it, a download panel and a
 * toast. Build leaves the list empty and gives the screen a row factory, which InitUI calls once
 * per instrument before filling in the texts and the tap action. The loading cover and the
 * download panel are switched on and off by the screen's loading steps, so the nodes stored in its
 * fields must be the ones that carry the whole overlay.
 */
using System.Numerics;
using Vellacord.Achievements;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Content;

public sealed partial class ChoosePianoScreen
{
    const float ListWidth = 900;

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<ChoosePianoScreen>();
        var canvas = Widgets.Page(root, "Instruments");
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        Widgets.SecondaryButton(layer, "CloseButton", "Close", Widgets.TopRight, new Vector2(160, 64), new Vector2(-24, -28), screen.CloseScene);

        // The extra 40 is used up by the viewport's inset of 20 on each side, so rows of ListWidth
        // fit exactly; the height left is 520.
        var card = Widgets.Panel(layer, "ListCard", Widgets.Top, new Vector2(ListWidth + 40, 560), new Vector2(0, -130), Theme.Surface).gameObject;
        var viewport = Widgets.Stretch(card, "Viewport", 20);
        viewport.AddComponent<RectMask>();
        Widgets.Fill(viewport, Color.Clear, catches: true);
        // Starts with no height; InitUI sets it to the row distance times the count. Ten rows of
        // 84 make 840, so the 520-high viewport can scroll by 320.
        var content = Widgets.Node(viewport, "Content", Widgets.Top, new Vector2(ListWidth, 0), Vector2.Zero, Widgets.Top);
        var scroll = viewport.AddComponent<ScrollArea>();
        scroll.content = content.GetComponent<UIElement>();
        screen.parentPanel = content;
        screen.parentRectTf = content.GetComponent<UIElement>();
        // The distance is read when a row is made, so a row's height matches the spacing InitUI
        // uses in the same pass.
        screen.rowTemplate = parent => Row(parent, screen.distanBetweenObj);

        var loading = Widgets.Stretch(card, "LoadingPanel");
        Widgets.Fill(loading, Theme.Surface, Shape.RoundedRectangle, Theme.Corner, catches: true);
        var loadingText = Widgets.Text(loading, "Text", "Loading instruments", Theme.FontHeading, Theme.TextMuted, Widgets.Center, new Vector2(600, 60));
        loading.AddComponent<BusyDots>().label = loadingText;
        screen.loadingPanel = loading;

        var download = Widgets.Stretch(layer, "DownloadProgress");
        Widgets.Shield(download);
        var panel = Widgets.Panel(download, "Panel", Widgets.Center, new Vector2(620, 300), Vector2.Zero, Theme.Surface, corner: 24).gameObject;
        screen.downloadTitle = Widgets.Text(panel, "Title", "Loading", Theme.FontHeading, Theme.Text, Widgets.Top, new Vector2(540, 60), new Vector2(0, -36));
        var bar = Widgets.ProgressBar(panel, "Bar", Widgets.Center, new Vector2(500, 28), new Vector2(0, 10), Theme.Accent);
        // The bar returned is the moving fill, so the progress component goes on its parent node
        // and is given the fill to drive.
        screen.proDown = bar.gameObject.transform.parent!.gameObject.AddComponent<ProgressDownLoad>();
        screen.proDown.fill = bar;
        Widgets.SecondaryButton(panel, "CancelButton", "Cancel", Widgets.Bottom, new Vector2(220, Theme.ButtonHeightSmall), new Vector2(0, 36),
            screen.CancelDown);
        // Hidden until ShowDownload turns it on; IsDownloading reads this node's active state.
        download.SetActive(false);
        screen.downloadProgress = download;

        screen.message = Toast.Build(layer, 820);
    }

    // One row; its children in order: name, description, select button, in-use mark.
    static GameObject Row(GameObject parent, float height)
    {
        var row = Widgets.Node(parent, "Row", Widgets.Top, new Vector2(ListWidth, height), Vector2.Zero, Widgets.Top);
        Widgets.Text(row, "Name", "", Theme.FontHeading, Theme.Text, Widgets.Left, new Vector2(600, 40), new Vector2(24, 14), TextAnchor.MiddleLeft);
        Widgets.Text(row, "Description", "", Theme.FontCaption, Theme.TextMuted, Widgets.Left, new Vector2(600, 30), new Vector2(24, -20),
            TextAnchor.MiddleLeft);
        // No tap action yet, since a row does not know its instrument; InitUI adds the listener,
        // and only on rows not in use.
        Widgets.PrimaryButton(row, "SelectButton", "Choose", Widgets.Right, new Vector2(180, Theme.ButtonHeightSmall), new Vector2(-24, 0), null,
            Theme.FontCaption);
        // Same size and place as the button, because InitUI shows exactly one of the two.
        var mark = Widgets.Box(row, "InUse", Widgets.Right, new Vector2(180, Theme.ButtonHeightSmall), new Vector2(-24, 0), Theme.Positive.WithAlpha(0.22f),
            Shape.RoundedRectangle, Theme.ButtonHeightSmall / 2).gameObject;
        Widgets.Caption(mark, "✓ In use", Theme.FontCaption, Theme.Positive);
        // Comes after the four children that InitUI fetches by index; a part inserted before them
        // would make it fetch the wrong node.
        Widgets.Box(row, "Rule", Widgets.Bottom, new Vector2(ListWidth - 48, 2), Vector2.Zero, Theme.Outline, Shape.Rectangle, 0);
        return row;
    }
}
