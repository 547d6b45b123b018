/*
 * Builds the node tree of the result screen and stores its labels, images, stars and buttons in
 * the fields of the Result component on the same root, which fills and animates them later. Build
 * makes the canvas, header, timing picture, level card and toast, and leaves the left half to
 * BuildRing and the card with the buttons to BuildFigures. Texts and visibility set here are
 * starting values that Result changes as the score counts up. Ring, stars, verdict and level card
 * take their place from RingAt; the parts on the right have fixed positions of their own.
 */
using System.Numerics;
using Vellacord.Platform;
using Vellacord.Services;

namespace Vellacord.Screens;

/// <summary>The result screen's layout: the ring with the counted score and three stars on the left, the figures, buttons and the timing picture on the right.</summary>
public static class ResultLayout
{
    /// <summary>
    /// Stars, verdict and inner disc follow this size, but the level card's height of -302 in Build
    /// is set by hand and has to be moved with it.
    /// </summary>
    const float RingSize = 300;
    static readonly Vector2 RingAt = new(-300, -20);

    public static void Build(GameObject root)
    {
        // Result finds this source with GetComponent in OnScreenCreated and plays the fanfare
        // through it, so it has to sit on the same object.
        root.AddComponent<SoundSource>();
        root.AddComponent<SoundSettingAdapter>();
        var result = root.AddComponent<Result>();
        var canvas = Widgets.Screen(root);
        result.m_Canvas = canvas;
        var layer = canvas.gameObject;

        var header = Widgets.HeaderBar(layer, "", out var title);
        result.nameSong = title;
        // The title is widened for long song names and set 8 lower, which leaves the top of the
        // header to the small mode line.
        title.GetComponent<UIElement>()!.size = new Vector2(900, 64);
        title.GetComponent<UIElement>()!.anchoredPosition = new Vector2(0, -8);
        result.modeLabel = Widgets.Text(header, "Kind", "RESULT", Theme.FontSmall, Theme.Accent, Widgets.Top, new Vector2(400, 20), new Vector2(0, -8));
        Widgets.MenuButton(layer);

        BuildRing(layer, result);
        BuildFigures(layer, result);
        result.timingPlot = TimingPlot.Build(layer, new Vector2(520, 150), new Vector2(290, -272));
        result.levelPanel = ResultLevel.Build(layer, new Vector2(RingAt.X, -302));
        result.achievementToast = ResultToasts.Build(layer);
    }

    static void BuildRing(GameObject layer, Result result)
    {
        var ring = Widgets.Node(layer, "Ring", Widgets.Center, new Vector2(RingSize), RingAt);
        var track = Widgets.Fill(ring, Theme.SurfaceHigh, Shape.Ring);
        track.ringThickness = 0.14f;
        var fill = Widgets.Fill(Widgets.Stretch(ring, "Fill"), Theme.Accent, Shape.Ring);
        fill.ringThickness = 0.14f;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillAmount = 0;
        result.progressFill = fill;
        // The disc is 216 wide, 0.72 of the ring. That is 1 - 2 × 0.14, so change it together with
        // the ring thickness.
        var inner = Widgets.Node(ring, "Inner", Widgets.Center, new Vector2(RingSize * 0.72f));
        Widgets.Fill(inner, Theme.Surface, Shape.Circle);
        result.score = Widgets.Text(ring, "Score", "0", Theme.FontHuge, Theme.Text, Widgets.Center, new Vector2(200, 96), new Vector2(0, 10));
        Widgets.Text(ring, "ScoreLabel", "SCORE", Theme.FontCaption, Theme.TextMuted, Widgets.Center, new Vector2(160, 28), new Vector2(0, -52));

        // Three stars in an arc over the ring, each over its empty place.
        var stars = new GameObject[3];
        for (var k = 0; k < 3; k++)
        {
            // The middle star is larger and 24 higher than its neighbours: the centres come to
            // (-386, 164), (-300, 188) and (-214, 164).
            var x = RingAt.X + (k - 1) * 86;
            var y = RingAt.Y + RingSize / 2 + (k == 1 ? 58 : 34);
            var size = k == 1 ? 76f : 60f;
            var slot = Widgets.Node(layer, $"StarSlot{k + 1}", Widgets.Center, new Vector2(size), new Vector2(x, y));
            Widgets.Caption(slot, "★", size, Theme.StarEmpty, name: "Empty");
            var star = Widgets.Stretch(slot, $"Star{k + 1}");
            var glyph = Widgets.Caption(star, "★", size, Theme.StarGold, name: "Glyph");
            glyph.shadowColor = new Color(0, 0, 0, 0.45f);
            // Only the gold star is switched off; the empty one is its sibling in the slot and
            // stays visible when the star is missed or still popping up in scale.
            star.SetActive(false);
            stars[k] = star;
        }
        // RunScore lights these in order as the count completes its quarters, so the index must
        // run from left to right.
        result.Star1 = stars[0];
        result.Star2 = stars[1];
        result.Star3 = stars[2];

        // The text must start empty: RunScore takes any text here as the sign that the verdict was
        // already given, and would then never end the count or enable the buttons.
        var verdict = Widgets.Text(layer, "Verdict", "", Theme.FontTitle, Theme.Accent, Widgets.Center, new Vector2(420, 60),
            new Vector2(RingAt.X, RingAt.Y - RingSize / 2 - 44));
        verdict.shadowColor = new Color(0, 0, 0, 0.5f);
        result.messg = verdict;
    }

    static void BuildFigures(GameObject layer, Result result)
    {
        var card = Widgets.Panel(layer, "Figures", Widgets.Center, new Vector2(520, 330), new Vector2(290, 70), corner: 24).gameObject;
        // Each row pairs a caption with the Result field that receives its value label, so one
        // loop can build them all. The caption also serves as the node's name.
        var rows = new (string caption, Action<Label> keep)[]
        {
            ("Best score before", l => result.currentBestScore = l),
            ("Combos played", l => result.noteStreak = l),
            ("Star bonus EXP", l => result.expBonus_text = l),
            ("EXP earned", l => result.totalEXP_text = l),
        };
        for (var k = 0; k < rows.Length; k++)
        {
            // Rows start at -92, below the banner, which takes the card from -20 to -76. The
            // fourth lands at -260 and ends at -300, inside the height of 330; a fifth would not
            // fit.
            var y = -92 - k * 56;
            Widgets.Text(card, rows[k].caption, rows[k].caption, Theme.FontBody, Theme.TextMuted, Widgets.TopLeft, new Vector2(300, 40),
                new Vector2(Theme.SpaceXL, y), TextAnchor.MiddleLeft);
            rows[k].keep(Widgets.Text(card, rows[k].caption + "Value", "0", Theme.FontBody, Theme.Text, Widgets.TopRight, new Vector2(160, 40),
                new Vector2(-Theme.SpaceXL, y), TextAnchor.MiddleRight));
        }

        // Announced a second after the count ends, when the play beat the stored best.
        var banner = Widgets.Node(card, "NewBest", Widgets.Top, new Vector2(440, 56), new Vector2(0, -20));
        Widgets.Fill(banner, Theme.Accent, Shape.RoundedRectangle, 28);
        result.newBestScoreTitle = Widgets.Text(banner, "Title", "", Theme.FontCaption + 2, Theme.TextOnAccent, Widgets.Left, new Vector2(260, 44),
            new Vector2(Theme.SpaceL, 0), TextAnchor.MiddleLeft);
        result.newBestScore = Widgets.Text(banner, "Score", "", Theme.FontBody, Theme.TextOnAccent, Widgets.Right, new Vector2(140, 44),
            new Vector2(-Theme.SpaceL, 0), TextAnchor.MiddleRight);
        // CheckNewBestScore fills the two labels before showing the banner, and TakeBackNewBest
        // hides it again if storing the score fails.
        banner.SetActive(false);
        result.newBestBanner = banner;

        var buttons = Widgets.Node(layer, "Buttons", Widgets.Center, new Vector2(520, Theme.ButtonHeight), new Vector2(290, -150));
        // No click action is passed for either button, because Result adds its own listeners in
        // OnScreenCreated. Both fields must be set by then, since a null one is skipped silently.
        result.playAgainButton = Widgets.SecondaryButton(buttons, "PlayAgain", "Play again", Widgets.Left, new Vector2(250, Theme.ButtonHeight),
            Vector2.Zero, null);
        result.newSongButton = Widgets.PrimaryButton(buttons, "NewSong", "New song", Widgets.Right, new Vector2(250, Theme.ButtonHeight),
            Vector2.Zero, null);
    }
}
