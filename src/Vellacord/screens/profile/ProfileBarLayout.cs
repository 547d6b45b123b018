using System.Numerics;
using Vellacord.Platform;
using Vellacord.Services;

namespace Vellacord.Screens;

/// <summary>The profile bar's layout: store button, level block with its EXP bar, ruby and coin balances, and the two effects.</summary>
public static class ProfileBarLayout
{
    public const float Width = 534;
    public const float Height = 72;

    /// <param name="onXpTap">What a tap on the EXP bar does, when the screen gives it its own meaning.</param>
    public static DataProfileControler Build(GameObject parent, Vector2 anchor, Vector2 position, Action? onXpTap = null)
    {
        var go = Widgets.Node(parent, "ProfileBar", anchor, new Vector2(Width, Height), position);
        // Wired while inactive: the controller reads its parts when it is first enabled.
        go.SetActive(false);
        go.AddComponent<SoundSource>();
        go.AddComponent<SoundSettingAdapter>();

        var store = Widgets.IconButton(go, "StoreButton", "★", Widgets.Left, Vector2.Zero, null, 48, Theme.SurfaceHigh, Theme.Accent);

        var level = Widgets.Panel(go, "LevelBlock", Widgets.Left, new Vector2(206, 64), new Vector2(60, 0), Theme.SurfaceHigh, corner: 14).gameObject;
        var levelButton = level.AddComponent<Button>();
        var levelText = Widgets.Text(level, "Level", "Level 1", Theme.FontCaption, Theme.Text, Widgets.Top, new Vector2(182, 28),
            new Vector2(0, -6), TextAnchor.MiddleLeft);
        var bar = Widgets.ProgressBar(level, "ExpBar", Widgets.Bottom, new Vector2(182, 12), new Vector2(0, 12), Theme.Positive);
        var glow = Widgets.Node(bar.gameObject.Parent!, "ProgressGlow", Widgets.Left, new Vector2(182, 4), new Vector2(0, 0));
        Widgets.Fill(glow, new Color(1, 1, 1, 0.45f), Shape.RoundedRectangle, 2);
        glow.transform.localScale = new Vector3(0, 1, 1);
        if (onXpTap is not null)
        {
            var tap = Widgets.Node(level, "XpButton", Widgets.Bottom, new Vector2(206, 30), Vector2.Zero);
            Widgets.Fill(tap, Color.Clear, catches: true);
            tap.AddComponent<Button>().onClick.AddListener(onXpTap);
        }

        var rubyText = Balance(go, "Rubies", CurrencyKind.Ruby, 278);
        var coinText = Balance(go, "Coins", CurrencyKind.Coin, 412);

        // The effects pop over the level block itself, inside the bar, so they never cover the header's edge or what lies under it.
        var spawn = Widgets.Node(go, "EffectSpawn", Widgets.Left, Vector2.Zero, new Vector2(163, 0));
        // "+EXP" is small, at the block's top right, so the bar it speaks of stays in sight; "LEVEL UP!" covers the block.
        var exp = Effect(go, "ExpEffect", "+EXP", Theme.Positive, DataProfileControler.ChangeXpTrigger, new Vector2(84, 28), new Vector2(52, 12),
            Theme.FontSmall);
        var up = Effect(go, "LevelUpEffect", "LEVEL UP!", Theme.Accent, DataProfileControler.LevelUpTrigger, new Vector2(196, 44), Vector2.Zero,
            Theme.FontCaption + 2);

        var bar2 = go.AddComponent<DataProfileControler>();
        bar2._choosePianoBtn = store;
        bar2._levelBtn = levelButton;
        bar2._levelPlayerTxt = levelText;
        bar2._expBar = bar;
        bar2._progressEXPTf = glow;
        bar2._currentRubyPlayerTxt = rubyText;
        bar2._currentCoinPlayerTxt = coinText;
        bar2._posSpawnEffect = spawn;
        bar2._ChangeEXPEffectObj = exp.gameObject;
        bar2.changeXpAnimator = exp;
        bar2._leverUpEffectObj = up.gameObject;
        bar2.levelUpAnimator = up;
        go.SetActive(true);
        return bar2;
    }

    // A pill with a currency's mark and its balance.
    static Label Balance(GameObject bar, string name, CurrencyKind kind, float x)
    {
        var pill = Widgets.Panel(bar, name, Widgets.Left, new Vector2(122, 48), new Vector2(x, 0), Theme.SurfaceHigh, corner: 24).gameObject;
        Currency.Icon(pill, kind == CurrencyKind.Ruby ? "Gem" : "Coin", kind, Widgets.Left, new Vector2(26, 0), kind == CurrencyKind.Ruby ? 20 : 24);
        return Widgets.Text(pill, "Balance", "0", Theme.FontCaption, Theme.Text, Widgets.Right, new Vector2(76, 40), new Vector2(-12, 0),
            TextAnchor.MiddleRight);
    }

    // A word on a pill that pops up over the level block and fades away.
    static AnimationTriggers Effect(GameObject parent, string name, string text, Color color, string trigger, Vector2 size, Vector2 offset,
        float fontSize)
    {
        var go = Widgets.Node(parent, name, Widgets.Left, new Vector2(196, 44), Vector2.Zero, Widgets.Center);
        var face = Widgets.Node(go, "Pill", Widgets.Center, size, offset);
        var pill = Widgets.Fill(face, color, Shape.RoundedRectangle, size.Y / 2);
        pill.outlineColor = new Color(1, 1, 1, 0.35f);
        pill.outlineWidth = 2;
        var label = Widgets.Caption(face, text, fontSize, Theme.TextOnAccent);
        var triggers = go.AddComponent<AnimationTriggers>();
        triggers.Register(trigger, () =>
        {
            var t = go.transform;
            t.DOKill(go.World);
            label.DOKill(go.World);
            pill.DOKill(go.World);
            label.color = Theme.TextOnAccent;
            pill.color = color;
            t.localScale = new Vector3(0.6f, 0.6f, 1);
            t.DOScale(new Vector3(1, 1, 1), 0.35f).SetEase(Ease.OutBack);
            pill.DOFade(0, 0.6f).SetDelay(1.2f);
            label.DOFade(0, 0.6f).SetDelay(1.2f).OnComplete(() => go.SetActive(false));
        });
        go.SetActive(false);
        return triggers;
    }
}
