/*
 * Builds the native advertisement's card in code and hands back the ImplNativeAdsItem that runs
 * it. Build lays out the panel and its views, then stores them in the item's fields; Picture makes
 * the two tiles that show an AdPicture. No advertisement is read here: the texts start empty, and
 * the item fills them from AdmobManager once its screen has shown for a second.
 */
using System.Numerics;
using Tallow;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Services;

/// <summary>The native advertisement's card: a cover, the "Ad" mark, a headline, a line of text and its button.</summary>
public static class NativeAdCard
{
    public const float Height = 112;
    const float Cover = 88;

    /// <summary>
    /// A hidden card across the bottom of <paramref name="layer"/>, <paramref name="insetLeft"/> and
    /// <paramref name="insetRight"/> from its sides, <paramref name="bottom"/> above its foot; when
    /// it fills, <paramref name="scroll"/>'s bottom edge rises above it.
    /// </summary>
    public static ImplNativeAdsItem Build(GameObject layer, UIElement scroll, float insetLeft, float insetRight, float bottom)
    {
        var go = new GameObject("NativeAd", layer);
        // Inactive while it is put together, because the item's Awake calls SetVisible(false),
        // which needs _scroll and hiddenRoom already set.
        go.SetActive(false);
        var e = go.AddComponent<UIElement>();
        e.anchorMin = new Vector2(0, 0);
        e.anchorMax = new Vector2(1, 0);
        e.pivot = new Vector2(0.5f, 0);
        // The anchors span the layer's width, so the width here is an amount added to it. Insets
        // of 40 and 20 give -60, and the centre moves right by 10, leaving 40 free on the left and
        // 20 on the right.
        e.size = new Vector2(-(insetLeft + insetRight), Height);
        e.anchoredPosition = new Vector2((insetLeft - insetRight) / 2, bottom);
        var panel = Widgets.Fill(go, Theme.BackgroundHigh, Shape.RoundedRectangle, Theme.Corner, catches: true);
        panel.outlineColor = Theme.Accent.WithAlpha(0.35f);
        panel.outlineWidth = 2;

        var item = go.AddComponent<ImplNativeAdsItem>();
        item._scroll = scroll;
        // While hidden, the scroll reaches down to the card's own foot; when filled, it stops
        // SpaceS above the card's top.
        item.hiddenRoom = bottom;
        item.room = bottom + Height + Theme.SpaceS;

        item._imgIcon = Picture(go, "Icon", Widgets.Left, new Vector2(Cover), new Vector2(Theme.SpaceM, 0), Cover * 0.5f, Theme.Corner);
        const float textLeft = Theme.SpaceM + Cover + Theme.SpaceM;
        item._imgAdChoice = Picture(go, "AdChoices", Widgets.TopLeft, new Vector2(40, 22), new Vector2(textLeft, -Theme.SpaceM), Theme.FontSmall, 11);
        // Starts 48 along, clearing the 40-wide mark by 8.
        item._txtHeadline = Widgets.Text(go, "Headline", "", Theme.FontBody, Theme.Text, Widgets.TopLeft, new Vector2(520, 34),
            new Vector2(textLeft + 48, -10), TextAnchor.MiddleLeft);
        item._txtBody = Widgets.Text(go, "Body", "", Theme.FontCaption, Theme.TextMuted, Widgets.TopLeft, new Vector2(600, 48),
            new Vector2(textLeft, -50), TextAnchor.UpperLeft, wrap: true);
        // No handler yet: each fill replaces the button's listeners through
        // RegisterCallToActionView.
        var button = Widgets.PrimaryButton(go, "CallToAction", "", Widgets.Right, new Vector2(180, Theme.ButtonHeightSmall),
            new Vector2(-Theme.SpaceL, 0), null, Theme.FontCaption, startsFocus: false);
        item._objButton = button.gameObject;
        item._txtAction = button.gameObject.Find("Caption")!.GetComponent<Label>();
        go.SetActive(true);
        return item;
    }

    static AdPictureView Picture(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float glyphSize, float corner)
    {
        var tile = Widgets.Box(parent, name, anchor, size, position, Theme.SurfaceHigh, Shape.RoundedRectangle, corner);
        var view = tile.gameObject.AddComponent<AdPictureView>();
        view.tile = tile;
        view.glyph = Widgets.Caption(tile.gameObject, "", glyphSize, Theme.Text, name: "Glyph");
        return view;
    }
}
