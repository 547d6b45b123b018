/*
 * Animates the player's level from its state before a play to its state after it. Build makes the
 * card with its reward and sparks hidden, Show stores the change and draws the old state, and
 * Play, called by Result when the score count ends, starts the bar. Finish runs when the bar
 * arrives, writes the new figures and calls LevelUp if a level was gained. Show has to come before
 * Play, because the later steps read Change, Reward and Kept from it.
 */
using System.Globalization;
using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Services;

namespace Vellacord.Screens;

/// <summary>
/// The result's level card: the level and its bar as they were before the play. When the count ends
/// the bar runs up to the play's EXP; a level gained then pops up with the new level and the rubies
/// it brought.
/// </summary>
public sealed class ResultLevel : Component
{
    public const string LevelUpText = "LEVEL UP!";
    public const string KeptText = "kept for later";
    public const string RubiesText = "rubies";

    /// <summary>
    /// Used for both runs of the bar, so a level-up takes 0.6 + 0.25 + 0.6 = 1.45 seconds from Play
    /// to the bar's last stop.
    /// </summary>
    const float FillSeconds = 0.6f;

    public Label? title;
    public Label? badgeNumber;
    public GameObject? badge;
    public Image? bar;
    public Label? expText;
    public Image? card;
    public GameObject? reward;
    public Label? rewardText;
    public Label? rewardNote;
    /// <summary>
    /// Empty until Build fills it, so the loops over it simply do nothing on a card without sparks.
    /// </summary>
    public GameObject[] sparks = [];
    public SoundSource? au;
    public SoundClip? levelUpClip = SoundClip.LevelUp;

    public LevelChange Change { get; private set; }
    public int Reward { get; private set; }
    /// <summary>
    /// Changes only the note under the ruby amount and the log line; the amount itself is shown
    /// either way.
    /// </summary>
    public bool Kept { get; private set; }

    /// <summary>The card has run to the play's EXP (and shown the level-up, when there was one).</summary>
    public bool Done { get; private set; }

    /// <summary>
    /// Set by Play and cleared only by Show. It blocks a second Play while the bar is still running
    /// and Done is not yet set.
    /// </summary>
    bool playing;

    // Where the badge stands, from the card's centre: the sparks start there.
    Vector2 sparkFrom;

    /// <summary>Shows the level before the play; <see cref="Play"/> runs it to the level after.</summary>
    public void Show(LevelChange change, int rubies, bool kept)
    {
        Change = change;
        Reward = rubies;
        Kept = kept;
        playing = false;
        Done = false;
        // Figures and bar are both set from the old EXP, so the card agrees with itself until Play
        // moves it.
        ShowLevel(change.OldLevel, change.OldExp);
        if (bar is not null) bar.fillAmount = Progression.BarFill(change.OldExp);
        if (title is not null)
        {
            // LevelUp replaces the title's text, colour and size, so all three are put back here.
            title.text = LevelText(change.OldLevel);
            title.color = Theme.Text;
            title.fontSize = Theme.FontBody;
        }
        reward?.SetActive(false);
        foreach (var s in sparks) s.SetActive(false);
    }

    public void Play()
    {
        if (playing || Done) return;
        playing = true;
        // With no bar there is no tween to call Finish on completion, so it is called directly and
        // the new level still appears.
        if (bar is null)
        {
            Finish();
            return;
        }
        // On a level-up the bar first fills to the end, and LevelUp then restarts it from zero for
        // the new level. Otherwise it goes straight to the share that belongs to the new EXP.
        var to = Change.IsLevelUp ? 1f : Progression.BarFill(Change.NewExp);
        bar.DOFillAmount(to, FillSeconds).SetUpdate(true).OnComplete(Finish);
    }

    public static string LevelText(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The EXP stands against the total at which the next level comes: 120 with a next level at 200
    /// reads "120/200 XP". The target is capped at int.MaxValue.
    /// </summary>
    public static string ExpText(int exp) =>
        exp.ToString(CultureInfo.InvariantCulture) + "/" + Math.Min(Progression.NextLevelAt(exp), int.MaxValue).ToString(CultureInfo.InvariantCulture) + " XP";

    public static string RewardText(int rubies) => "+" + rubies.ToString(CultureInfo.InvariantCulture);

    void Finish()
    {
        ShowLevel(Change.NewLevel, Change.NewExp);
        if (Change.IsLevelUp) LevelUp();
        // Set as soon as the level-up effects have been started, not when they end: the second bar
        // run and the sparks are still moving at this point.
        Done = true;
    }

    void ShowLevel(int level, int exp)
    {
        if (badgeNumber is not null) badgeNumber.text = level.ToString(CultureInfo.InvariantCulture);
        if (expText is not null) expText.text = ExpText(exp);
    }

    void LevelUp()
    {
        if (title is not null)
        {
            title.text = LevelUpText;
            title.color = Theme.Accent;
            title.fontSize = Theme.FontHeading;
            Pop(title.transform, 0.5f);
        }
        // The badge starts larger than its final size and shrinks, while title and reward start
        // smaller and grow.
        if (badge is not null) Pop(badge.transform, 1.45f);
        if (card is not null)
        {
            card.outlineColor = Theme.Accent;
            card.outlineWidth = 3;
        }
        if (bar is not null)
        {
            // The full bar is emptied at once and stays empty for a quarter of a second, so the
            // new level's progress reads as a fresh start.
            bar.fillAmount = 0;
            bar.DOFillAmount(Progression.BarFill(Change.NewExp), FillSeconds).SetDelay(0.25f).SetUpdate(true);
        }
        // A level gained without rubies leaves the reward hidden, and the rest of the level-up
        // still plays.
        if (Reward > 0 && reward is not null)
        {
            reward.SetActive(true);
            if (rewardText is not null) rewardText.text = RewardText(Reward);
            if (rewardNote is not null) rewardNote.text = Kept ? KeptText : Currency.Word(CurrencyKind.Ruby, Reward);
            Pop(reward.transform, 0.4f);
        }
        Sparkle();
        au?.PlayOneShot(levelUpClip);
        Log.Info($"Level up shown: level {Change.NewLevel}, {Reward} rubies{(Kept ? " kept for later" : "")}");
    }

    /// <summary>
    /// Scales from the given factor to 1. OutBack runs a little past the target before settling,
    /// which gives the bounce.
    /// </summary>
    static void Pop(Transform t, float from)
    {
        t.localScale = new Vector3(from, from, 1);
        t.DOScale(new Vector3(1, 1, 1), 0.35f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    // Gold stars thrown out of the badge, fading as they fly.
    void Sparkle()
    {
        var centre = new Vector3(sparkFrom, 0);
        for (var k = 0; k < sparks.Length; k++)
        {
            var spark = sparks[k];
            // Spreads the sparks evenly round the circle: eight of them stand 45 degrees apart,
            // turned by 0.3 radians (about 17 degrees) so none flies exactly sideways.
            var angle = k * MathF.Tau / sparks.Length + 0.3f;
            var t = spark.transform;
            t.localPosition = centre;
            t.localScale = new Vector3(1, 1, 1);
            spark.SetActive(true);
            var glyph = spark.GetComponentInChildren<Label>();
            if (glyph is not null)
            {
                // The fade below lowers the glyph's alpha to 0, so the colour is set again before
                // each burst.
                glyph.color = Theme.Accent;
                glyph.DOFade(0, 0.7f).SetUpdate(true);
            }
            // Each spark travels 76 from the badge. The first goes about 73 right and 22 up, from
            // (-180, 0) to (-107, 22).
            var to = centre + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * 76;
            // The variable is declared inside the loop, so each callback hides its own spark.
            t.DOLocalMove(to, 0.7f).SetEase(Ease.OutQuad).SetUpdate(true).OnComplete(() => spark.SetActive(false));
        }
    }

    /// <summary>The card under the verdict: a level badge, the title, the bar with its EXP, and the reward.</summary>
    public static ResultLevel Build(GameObject layer, Vector2 position)
    {
        var size = new Vector2(460, 92);
        var card = Widgets.Panel(layer, "LevelCard", Widgets.Center, size, position, corner: 20);
        var go = card.gameObject;
        go.AddComponent<SoundSource>();
        go.AddComponent<SoundSettingAdapter>();
        var level = go.AddComponent<ResultLevel>();
        level.card = card;
        level.au = go.GetComponent<SoundSource>();

        var badge = Widgets.Node(go, "Badge", Widgets.Left, new Vector2(68), new Vector2(50, 0), Widgets.Center);
        var disc = Widgets.Fill(badge, Theme.Accent, Shape.Circle);
        disc.outlineColor = Theme.AccentDeep;
        disc.outlineWidth = 4;
        level.badgeNumber = Widgets.Caption(badge, "1", Theme.FontHeading, Theme.TextOnAccent);
        level.badge = badge;
        // The badge's middle is 50 from the left edge of a card 460 wide, which is -180 from the
        // centre. The sparks are anchored at the centre, hence the conversion; move the badge and
        // this value together.
        level.sparkFrom = new Vector2(-size.X / 2 + 50, 0);

        // The badge covers 16 to 84 from the left, so title, bar and EXP begin at 98. They end at
        // 328, short of the reward, which begins at 343.
        level.title = Widgets.Text(go, "Title", LevelText(1), Theme.FontBody, Theme.Text, Widgets.TopLeft, new Vector2(230, 32),
            new Vector2(98, -10), TextAnchor.MiddleLeft, Widgets.TopLeft);
        level.bar = Widgets.ProgressBar(go, "Bar", Widgets.TopLeft, new Vector2(230, 12), new Vector2(98, -48), Theme.Positive);
        level.expText = Widgets.Text(go, "Exp", "", Theme.FontSmall, Theme.TextMuted, Widgets.TopLeft, new Vector2(230, 22),
            new Vector2(98, -64), TextAnchor.MiddleLeft, Widgets.TopLeft);

        var reward = Widgets.Node(go, "Reward", Widgets.Right, new Vector2(110, 80), new Vector2(-62, 0), Widgets.Center);
        Currency.Icon(reward, "Gem", CurrencyKind.Ruby, Widgets.Center, new Vector2(-36, 10), 22);
        level.rewardText = Widgets.Text(reward, "Amount", "", Theme.FontHeading, Theme.Accent, Widgets.Center, new Vector2(70, 40),
            new Vector2(18, 10), TextAnchor.MiddleLeft);
        level.rewardNote = Widgets.Text(reward, "Note", RubiesText, Theme.FontSmall, Theme.TextMuted, Widgets.Center, new Vector2(110, 20),
            new Vector2(0, -22));
        // Stays hidden until LevelUp has rubies to show; Show hides it again for the next change.
        reward.SetActive(false);
        level.reward = reward;

        var sparks = new GameObject[8];
        for (var k = 0; k < sparks.Length; k++)
        {
            var spark = Widgets.Node(go, $"Spark{k}", Widgets.Center, new Vector2(26), Vector2.Zero);
            Widgets.Caption(spark, "★", 24, Theme.Accent);
            spark.SetActive(false);
            sparks[k] = spark;
        }
        level.sparks = sparks;
        return level;
    }
}
