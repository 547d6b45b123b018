/*
 * Shows how far the player's EXP has come towards the next level and what reaching it pays. Build
 * lays out the card with placeholder texts and keeps references to the parts that change. Each
 * OnShow reads the profile anew, has ProgressFigures work out the numbers and copies them into the
 * fields and widgets. Nothing here listens for EXP changes, so the figures stay as they were until
 * the screen is shown again.
 */
using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>The progress screen "ProgressScreen": the level, the EXP against the next level and that level's reward.</summary>
public sealed class Progess : ScreenBase
{
    public Label? _levelPlayerTxt;
    public Label? _expParamaterTxt;
    public Label? _rubyRewardNextLevelTxt;
    public Image? _expBar;
    public Canvas? m_Canvas;
    public int _expPlayer;
    public int _expNextLevel;
    public int _currenLevel;
    public int _rubyRewardNextLevel;

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    protected override void OnShow()
    {
        var figures = ProgressFigures.Of(SharedData.GetUserProfile().Exp);
        _expPlayer = figures.Exp;
        _currenLevel = figures.Level;
        _expNextLevel = figures.ExpNextLevel;
        // The bonus is looked up by the level to be reached: at level 3 this asks for level 4.
        // Result pays a level-up from the same lookup, using the new level, so promise and payment
        // agree for a single step.
        _rubyRewardNextLevel = SharedData.GetRubyBonus(figures.Level + 1);
        if (_levelPlayerTxt is not null) _levelPlayerTxt.text = figures.LevelText;
        if (_expParamaterTxt is not null) _expParamaterTxt.text = figures.ExpText;
        if (_rubyRewardNextLevelTxt is not null) _rubyRewardNextLevelTxt.text = ProgressFigures.RewardText(_rubyRewardNextLevel);
        // Fill comes from Progression.BarFill, as on the profile bar, so both show the same
        // fraction for the same EXP.
        if (_expBar is not null) _expBar.fillAmount = figures.Fill;
    }

    public void OnCloseBntTap() => SceneController.Instance?.ChangeScene(ScreenNames.SongBookScreen, true);

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<Progess>();
        var canvas = Widgets.Screen(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        var header = Widgets.HeaderBar(layer, "Your Progress", out _);
        Widgets.MenuButton(layer);
        Widgets.SecondaryButton(header, "CloseButton", "Back", Widgets.Left, new Vector2(140, Theme.ButtonHeightSmall),
            new Vector2(Widgets.AfterMenuButton, 0), screen.OnCloseBntTap);

        var card = Widgets.Panel(layer, "Card", Widgets.Center, new Vector2(720, 500), new Vector2(0, -52), corner: 28).gameObject;
        var badge = Widgets.Node(card, "LevelBadge", Widgets.Top, new Vector2(104, 104), new Vector2(0, -28));
        var ring = Widgets.Fill(badge, Theme.Accent, Shape.Circle);
        ring.outlineColor = Theme.AccentDeep;
        ring.outlineWidth = 5;
        Widgets.Caption(badge, "★", 60, Theme.TextOnAccent);
        screen._levelPlayerTxt = Widgets.Text(card, "Level", "Level 1", Theme.FontTitle, Theme.Text, Widgets.Top, new Vector2(640, 60),
            new Vector2(0, -140));
        Widgets.Text(card, "ExpLabel", "Experience", Theme.FontCaption, Theme.TextMuted, Widgets.Top, new Vector2(600, 28),
            new Vector2(0, -214), TextAnchor.MiddleLeft);
        // Shares the position and size of the "Experience" label above. Opposite alignments keep
        // the two apart on one row, so move or resize them together.
        screen._expParamaterTxt = Widgets.Text(card, "Exp", "0/100 XP", Theme.FontCaption, Theme.Text, Widgets.Top, new Vector2(600, 28),
            new Vector2(0, -214), TextAnchor.MiddleRight);
        screen._expBar = Widgets.ProgressBar(card, "ExpBar", Widgets.Top, new Vector2(600, 22), new Vector2(0, -250), Theme.Positive);

        var reward = Widgets.Panel(card, "Reward", Widgets.Bottom, new Vector2(600, 110), new Vector2(0, 36), Theme.SurfaceHigh).gameObject;
        Widgets.Text(reward, "RewardLabel", "Reward for the next level", Theme.FontCaption, Theme.TextMuted, Widgets.Top,
            new Vector2(560, 30), new Vector2(0, -14));
        Currency.Icon(reward, "Gem", CurrencyKind.Ruby, Widgets.Center, new Vector2(-70, -16), 30);
        // RewardText(0) only fills the space until OnShow writes the real reward.
        screen._rubyRewardNextLevelTxt = Widgets.Text(reward, "Reward", ProgressFigures.RewardText(0), Theme.FontHeading, Theme.Accent, Widgets.Center,
            new Vector2(260, 44), new Vector2(40, -16), TextAnchor.MiddleLeft, Widgets.Left);
        var re = screen._rubyRewardNextLevelTxt.GetComponent<UIElement>()!;
        // Replaces the (40, -16) passed above. The gem is placed at x -70, so the text's position
        // is 30 units to its right on the same height.
        re.anchoredPosition = new Vector2(-40, -16);
    }
}
