/*
 * Builds the play screen's interface on the given canvas and wires it to the game. Build hands the
 * time bar, the score label and a DoScaleObjManager to the game through its fields, and returns
 * the rest in Parts for the caller. The moving labels register named animations here, which run
 * only when something fires those names later. Those animations share one rule: stop the tweens
 * still running on the label first, then set the starting state and start new ones.
 */
using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Gameplay;

/// <summary>The interface layer of the play screen: progress, score, feedback words, the cover with the title, pause and exit.</summary>
internal static class PlayHudBuilder
{
    /// <summary>
    /// The widgets left to the caller: the name labels start with empty text and the error starts
    /// inactive, so nothing shows in them until the caller sets them.
    /// </summary>
    public sealed class Parts
    {
        public required Image Cover;
        public required Label SongName;
        public required Label SingerName;
        public required Label Error;
        public required GameObject ExitButton;
    }

    public static Parts Build(GameObject canvas, VellacordGamePlay game, Action onExit)
    {
        Strip(canvas, "TopShade", 84, new Color(0.01f, 0.015f, 0.04f, 0.55f));
        Strip(canvas, "TimeTrack", 6, new Color(1, 1, 1, 0.08f));
        var fill = Strip(canvas, "TimeBar", 6, PlayLayout.LineColor);
        fill.fillMethod = FillMethod.Horizontal;
        // The fill is a fraction of the full width, so the bar starts empty and is complete at 1.
        fill.fillAmount = 0;
        game.TimeBar = fill;

        var score = Widgets.Text(canvas, "Score", "0", 46, Theme.Text, Widgets.Top, new Vector2(360, 60), new Vector2(0, -14));
        score.shadowColor = new Color(0, 0, 0, 0.6f);
        game.scoreText = score;
        var scoreAnim = score.gameObject.AddComponent<AnimationTriggers>();
        // The score jumps to 1.22 times its size and settles back to 1 within 0.22 seconds.
        scoreAnim.Register("action", () => Bump(score.transform, 1.22f, 0.22f));

        // Starts fully transparent. "show" and "hide" change only the alpha, so red, green and
        // blue stay as last set on the label.
        var combo = Widgets.Text(canvas, "lblCombo", "", 36, Color.Clear, Widgets.Top, new Vector2(110, 50), new Vector2(150, -20));
        combo.shadowColor = new Color(0, 0, 0, 0.6f);
        var comboAnim = combo.gameObject.AddComponent<AnimationTriggers>();
        comboAnim.Register("show", () =>
        {
            var tweens = combo.World.Tweens;
            // A fade left over from "hide" would go on lowering the alpha after it is set to 1
            // below, so it is stopped where it stands. The scale tween has the transform as its
            // target, and Bump stops that one itself.
            tweens.KillTweensOf(combo, complete: false);
            combo.color = combo.color.WithAlpha(1);
            Bump(combo.transform, 1.8f, 0.32f);
        });
        comboAnim.Register("hide", () =>
        {
            var tweens = combo.World.Tweens;
            tweens.KillTweensOf(combo, complete: false);
            // The fade starts from the alpha of the moment, so hiding a label that is already half
            // faded does not flash it back to full.
            tweens.Fade(combo, 0, 0.3f);
        });

        var word = Widgets.Text(canvas, "lblMessege", "", 44, Theme.Text.WithAlpha(0), Widgets.Center, new Vector2(900, 80), new Vector2(0, 215), wrap: true);
        word.shadowColor = new Color(0, 0, 0, 0.7f);
        var wordAnim = word.gameObject.AddComponent<AnimationTriggers>();
        wordAnim.Register("action", () =>
        {
            var tweens = word.World.Tweens;
            tweens.KillTweensOf(word, complete: false);
            // The label and its transform are separate tween targets: the sequence is filed under
            // the label, its scale step was made for the transform. Both are cleared before the
            // word starts over.
            tweens.KillTweensOf(word.transform, complete: false);
            // The colour is picked from the text at this moment, so the text has to be set before
            // "action" is fired.
            word.color = WordColor(word.text).WithAlpha(1);
            word.transform.localScale = new Vector3(1.35f, 1.35f, 1);
            var seq = tweens.Sequence();
            seq.Append(tweens.Scale(word.transform, Vector3.One, 0.25f).SetEase(Ease.OutBack));
            seq.AppendInterval(0.5f);
            seq.Append(tweens.Fade(word, 0, 0.35f));
            // Files the whole sequence under the label, so the next "action" can stop it even
            // during the pause. It runs 0.25 + 0.5 + 0.35 = 1.1 seconds in all.
            seq.SetTarget(word);
        });

        var manager = new GameObject("DoScaleObjManager", canvas).AddComponent<DoScaleObjManager>();
        manager.lblCombo = combo;
        manager.lblMessege = word;
        manager.comboAnim = comboAnim;
        manager.messegeAnim = wordAnim;
        manager.scoreAnim = scoreAnim;
        game.scaleController = manager;

        PauseMark(canvas);
        Widgets.Text(canvas, "Mode", ModeText(), 20, Theme.TextMuted, Widgets.TopLeft, new Vector2(160, 30), new Vector2(92, -34), TextAnchor.MiddleLeft);
        var exit = ExitButton(canvas, onExit);

        var cover = Widgets.Fill(Widgets.Stretch(canvas, "Cover"), new Color(0.015f, 0.02f, 0.055f, 0.8f));
        var songName = Widgets.Text(canvas, "SongName", "", 56, Theme.Text, Widgets.Center, new Vector2(1100, 80), new Vector2(0, 70), wrap: true);
        songName.shadowColor = new Color(0, 0, 0, 0.6f);
        var singerName = Widgets.Text(canvas, "SingerName", "", 28, Theme.TextMuted, Widgets.Center, new Vector2(1000, 44), new Vector2(0, 12), wrap: true);
        var error = Widgets.Text(canvas, "Error", "", 28, new Color(1f, 0.55f, 0.55f), Widgets.Center, new Vector2(1000, 130), new Vector2(0, -110), wrap: true);
        // Inactive until a caller switches the object on; setting the text alone does not show it.
        error.gameObject.SetActive(false);
        return new Parts { Cover = cover, SongName = songName, SingerName = singerName, Error = error, ExitButton = exit.gameObject };
    }

    static string ModeText() => SharedData.learnSong ? "LEARN MODE" : SharedData.rank.ToString().ToUpperInvariant();

    // Good news in gold, misses in a soft red, so the word reads at a glance.
    static Color WordColor(string text) => text is "Nice!" or "Great!" ? Theme.Accent : new Color(1f, 0.62f, 0.6f);

    /// <summary>
    /// The anchors run from the top left to the top right corner, so the strip is as wide as the
    /// canvas and only its height is fixed. The pivot on the upper edge makes it hang down from the
    /// top.
    /// </summary>
    static Image Strip(GameObject canvas, string name, float height, Color color)
    {
        var go = new GameObject(name, canvas);
        var e = go.AddComponent<UIElement>();
        e.anchorMin = new Vector2(0, 1);
        e.anchorMax = new Vector2(1, 1);
        e.pivot = new Vector2(0.5f, 1);
        e.size = new Vector2(0, height);
        return Widgets.Fill(go, color);
    }

    /// <summary>
    /// Sets the scale to the starting size at once and eases it back to 1, going slightly past it
    /// on the way because of OutBack. An earlier scale tween is stopped first, or two would write
    /// the same scale. It suits only objects that rest at scale 1.
    /// </summary>
    static void Bump(Transform t, float from, float duration)
    {
        var tweens = t.gameObject.World.Tweens;
        tweens.KillTweensOf(t, complete: false);
        t.localScale = new Vector3(from, from, 1);
        tweens.Scale(t, Vector3.One, duration).SetEase(Ease.OutBack);
    }

    // The top-left corner pauses by touch alone; the mark only shows where it is.
    static void PauseMark(GameObject canvas)
    {
        var mark = Widgets.Node(canvas, "PauseCorner", Widgets.TopLeft, new Vector2(52, 52), new Vector2(24, -16));
        Widgets.Fill(mark, Theme.Surface.WithAlpha(0.75f), Shape.Circle);
        // The bars are 7 wide and centred at -6 and 6, which leaves a gap of 5 between them.
        Widgets.Box(mark, "BarL", Widgets.Center, new Vector2(7, 22), new Vector2(-6, 0), Theme.Text, Shape.RoundedRectangle, 3).raycastTarget = false;
        Widgets.Box(mark, "BarR", Widgets.Center, new Vector2(7, 22), new Vector2(6, 0), Theme.Text, Shape.RoundedRectangle, 3).raycastTarget = false;
    }

    static Button ExitButton(GameObject canvas, Action onExit)
    {
        var go = Widgets.Node(canvas, "ExitButton", Widgets.TopRight, new Vector2(52, 52), new Vector2(-24, -16));
        // Unlike the pause mark, this disc catches touches, which the button needs to be pressed.
        Widgets.Fill(go, Theme.Surface.WithAlpha(0.75f), Shape.Circle, catches: true);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onExit);
        // The cross pauses (the pop-up offers the ways out), so it says so.
        Widgets.Text(canvas, "ExitCaption", "Pause", Theme.FontSmall, Theme.TextMuted, Widgets.TopRight, new Vector2(90, 30),
            new Vector2(-84, -27), TextAnchor.MiddleRight);
        // Two equal bars turned 45 degrees either way make the cross; they ignore touches so that
        // a press on them still reaches the disc.
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = Widgets.Box(go, $"Cross{angle}", Widgets.Center, new Vector2(24, 5), Vector2.Zero, Theme.Text, Shape.RoundedRectangle, 2);
            bar.raycastTarget = false;
            bar.transform.localEulerAngles = new Vector3(0, 0, angle);
        }
        return button;
    }
}
