/*
 * Builds the object tree that one list row needs, with the song card and the section header
 * stacked in the same cell so that either can be shown by switching objects on and off. Build
 * creates the root with its button and its ScrollIndexCallback1, then passes them to BuildSong and
 * BuildHeader, which store on that component a reference to each part that changes from row to
 * row. No song data is read here: texts start empty or fixed, and the optional parts start
 * inactive.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>The list's one cell template: a song card (name, artist, price or stars, new badge) and a section header.</summary>
public static class SongCellLayout
{
    const float IconSize = 56;
    /// <summary>
    /// Width kept free at the card's right end, where the price tag and the stars share the same
    /// place; the text lines and the facts stop short of it, so a change here moves them all.
    /// </summary>
    const float RightBlock = 236;

    // The difficulty dots and the length, at the right end of the title line.
    const float FactsWidth = 136;

    public static GameObject Build(GameObject? parent)
    {
        var go = new GameObject("SongCell", parent!);
        var e = go.AddComponent<UIElement>();
        // Anchored across the parent's top edge, so the zero width below means as wide as the
        // parent, while the height is fixed.
        e.anchorMin = new Vector2(0, 1);
        e.anchorMax = new Vector2(1, 1);
        e.pivot = new Vector2(0.5f, 1);
        e.size = new Vector2(0, Theme.RowHeight);
        Widgets.Fill(go, Color.Clear, catches: true);
        // The component must exist before the two builders run, because they fill in its fields.
        var cell = go.AddComponent<ScrollIndexCallback1>();
        var button = go.AddComponent<Button>();
        cell.button = button;

        BuildSong(go, cell, button);
        BuildHeader(go, cell);
        return go;
    }

    static void BuildSong(GameObject go, ScrollIndexCallback1 cell, Button button)
    {
        var song = Widgets.Stretch(go, "SongData");
        cell._songData = song;
        var card = Widgets.Stretch(song, "Card");
        // The card stretches with the row, so a negative height makes it that much shorter and
        // leaves a gap between neighbouring cards.
        card.GetComponent<UIElement>()!.size = new Vector2(0, -Theme.SpaceS);
        var bg = Widgets.Fill(card, Theme.Surface, Shape.RoundedRectangle, 14);
        bg.outlineColor = Theme.Outline;
        button.targetGraphic = bg;

        var icon = Widgets.Node(card, "Icon", Widgets.Left, new Vector2(IconSize), new Vector2(Theme.SpaceM, 0));
        Widgets.Fill(icon, Theme.SurfaceHigh, Shape.Circle);
        Widgets.Caption(icon, "♫", 28, Theme.Accent, name: "Glyph");
        var badge = Widgets.Node(icon, "NewSong", Widgets.Top, new Vector2(50, 20), new Vector2(0, 8), Widgets.Center);
        Widgets.Fill(badge, Theme.DangerDeep, Shape.RoundedRectangle, 10);
        Widgets.Caption(badge, "NEW", 13, Theme.Text);
        badge.SetActive(false);
        cell.newSongObj = badge;

        var textLeft = Theme.SpaceM + IconSize + Theme.SpaceM;
        cell.lblSong = Line(card, "Song", Theme.FontBody, Theme.Text, textLeft, 14, 34, FactsWidth);
        cell.lblSinger = Line(card, "Singer", Theme.FontCaption - 2, Theme.TextMuted, textLeft, -16, 26);

        // Sits at the title's height and takes exactly the room the title gives up through
        // FactsWidth; the artist line lies lower and needs no such cut.
        var facts = Widgets.Node(card, "Facts", Widgets.Right, new Vector2(FactsWidth, 30), new Vector2(-RightBlock - Theme.SpaceM, 14),
            Widgets.Right);
        cell.difficultyMeter = DifficultyMeter.Build(facts, "Difficulty", Widgets.Left, new Vector2(0, 0));
        cell.lblLength = Widgets.Text(facts, "Length", "", Theme.FontCaption - 2, Theme.TextMuted, Widgets.Right, new Vector2(60, 30),
            new Vector2(-Theme.SpaceS, 0), TextAnchor.MiddleRight);
        facts.SetActive(false);
        cell.objFacts = facts;

        var price = Widgets.PriceTag(card, "Play", Widgets.Right, new Vector2(176, 46), new Vector2(-Theme.SpaceM - 8, 0));
        cell.objPlay = price.Root;
        cell.objPlayImage = price.Background;
        cell.objIconSoomla = price.RubyIcon;
        cell.lblPriceItem = price.Price;

        var stars = Widgets.Node(card, "Stars", Widgets.Right, new Vector2(RightBlock - Theme.SpaceM, 60), new Vector2(-Theme.SpaceM, 0));
        string[] modes = { "Easy", "Medium", "Hard" };
        var groups = new GameObject[3][];
        for (var m = 0; m < 3; m++)
        {
            // Offsets run from the block's centre: its left edge is minus half the width, so the
            // three columns centre at 36, 110 and 184 from that edge, leaving 4 between labels 70
            // wide.
            var x = -((RightBlock - Theme.SpaceM) / 2) + 36 + m * 74;
            groups[m] = Widgets.StarRow(stars, modes[m], Theme.StarColor(m), Widgets.Center, new Vector2(x, 8), 20, 1);
            Widgets.Text(stars, modes[m] + "Label", modes[m], 13, Theme.TextMuted, Widgets.Center, new Vector2(70, 18), new Vector2(x, -16));
        }
        // The order of modes decides these: Easy fills bronze, Medium silver and Hard gold.
        cell.bronze = groups[0];
        cell.silver = groups[1];
        cell.gold = groups[2];
        stars.SetActive(false);
        cell.objStar = stars;
    }

    static Label Line(GameObject card, string name, float size, Color color, float left, float y, float height, float rightRoom = 0)
    {
        var go = new GameObject(name, card);
        var e = go.AddComponent<UIElement>();
        e.anchorMin = new Vector2(0, 0.5f);
        e.anchorMax = new Vector2(1, 0.5f);
        e.pivot = new Vector2(0, 0.5f);
        // With anchors at both card edges the width is relative to the card, so the sum of both
        // margins is negated. The title gets the card's width less 428 and three SpaceM, the
        // artist less 292 and three SpaceM.
        e.size = new Vector2(-(left + RightBlock + Theme.SpaceM + rightRoom), height);
        e.anchoredPosition = new Vector2(left, y);
        var label = go.AddComponent<Label>();
        label.fontSize = size;
        label.minFontSize = 14;
        label.color = color;
        label.alignment = TextAnchor.MiddleLeft;
        label.wrap = false;
        return label;
    }

    /// <summary>
    /// Fills the cell's other face, left inactive so that a new cell starts as a song card.
    /// </summary>
    static void BuildHeader(GameObject go, ScrollIndexCallback1 cell)
    {
        var line = Widgets.Stretch(go, "LineSong");
        cell._lineSong = line;
        var text = new GameObject("Category", line);
        var e = text.AddComponent<UIElement>();
        e.anchorMin = new Vector2(0, 0);
        e.anchorMax = new Vector2(1, 1);
        e.size = new Vector2(-2 * Theme.SpaceS, -Theme.SpaceM);
        e.anchoredPosition = new Vector2(0, 2);
        var label = text.AddComponent<Label>();
        label.fontSize = 28;
        label.minFontSize = 16;
        label.color = Theme.Accent;
        label.alignment = TextAnchor.LowerLeft;
        label.wrap = false;
        cell.lblnameCategory = label;
        var rule = Widgets.Node(line, "Rule", Widgets.Bottom, new Vector2(0, 2), new Vector2(0, 6));
        var re = rule.GetComponent<UIElement>()!;
        re.anchorMin = new Vector2(0, 0);
        re.anchorMax = new Vector2(1, 0);
        // Set again after the anchors: the width is now an inset from the full line, matching the
        // text above it.
        re.size = new Vector2(-2 * Theme.SpaceS, 2);
        Widgets.Fill(rule, Theme.Accent.WithAlpha(0.3f));
        line.SetActive(false);
    }
}
