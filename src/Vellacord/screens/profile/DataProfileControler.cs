using System.Globalization;
using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Services;

namespace Vellacord.Screens;

/// <summary>
/// The profile bar on a screen's layout: level, EXP bar and rubies. After a play changed the EXP it
/// animates the bar, with a level-up effect first when the level grew.
/// </summary>
public sealed class DataProfileControler : Component
{
    public const string ChangeXpTrigger = "playAni";
    public const string LevelUpTrigger = "animation";

    public Image? _expBar;
    public GameObject? _progressEXPTf;
    public Label? _levelPlayerTxt;
    public Label? _currentRubyPlayerTxt;

    /// <summary>The coin balance, beside the rubies: the wallet holds both.</summary>
    public Label? _currentCoinPlayerTxt;
    public Button? _choosePianoBtn;
    public Button? _levelBtn;
    public AnimationTriggers? changeXpAnimator;
    public AnimationTriggers? levelUpAnimator;
    public GameObject? _ChangeEXPEffectObj;
    public GameObject? _leverUpEffectObj;
    public GameObject? _posSpawnEffect;
    public SoundClip? _auChangeEXP = SoundClip.ExpChange;
    public SoundClip? _auLevelUp = SoundClip.LevelUp;
    public SoundSource? au;

    public int _expPlayer;
    public float _levelPlayerFloat;
    public int _level;
    public float _percentLevel;
    public int _currLevel;

    // An effect is under way: a refresh meanwhile (the screen shown again, a ruby change) leaves the bar to it.
    bool effectRunning;

    /// <summary>Raised when an effect plays: "exp" or "level" (tests and the screenshot script watch it).</summary>
    public event Action<string>? EffectPlayed;

    protected override void Awake()
    {
        au = GetComponent<SoundSource>();
        _choosePianoBtn?.onClick.AddListener(TallowUtils.GoToStore);
        _levelBtn?.onClick.AddListener(() => SceneController.Instance?.ChangeScene(ScreenNames.ProgressScreen, true));
    }

    protected override void OnEnable()
    {
        InitEvent();
        UpdateUI();
    }

    protected override void OnDisable()
    {
        StoreHelper.onRubyChange -= onRubyChange;
        StoreHelper.onCoinChange -= onRubyChange;
    }

    /// <summary>Listens to ruby and coin changes once.</summary>
    public void InitEvent()
    {
        StoreHelper.onRubyChange -= onRubyChange;
        StoreHelper.onRubyChange += onRubyChange;
        StoreHelper.onCoinChange -= onRubyChange;
        StoreHelper.onCoinChange += onRubyChange;
    }

    public void onRubyChange() => UpdateUI();

    public void UpdateUI()
    {
        var profile = SharedData.GetUserProfile();
        _expPlayer = profile.Exp;
        _levelPlayerFloat = SharedData.getEXPandLevel(_expPlayer);
        _level = (int)_levelPlayerFloat;
        // The bar reads as the progress screen's "EXP/next XP" does, not as the curve's fraction.
        _percentLevel = Progression.BarFill(_expPlayer);
        if (SharedData.onXpChange)
        {
            SharedData.onXpChange = false;
            _currLevel = ShownLevel() ?? _level;
            if (_currLevel < _level) PlayLevelEffect();
            else PlayAnimationEffect();
        }
        else if (!effectRunning)
        {
            StopEffects();
            if (_expBar is not null) _expBar.fillAmount = _percentLevel;
            SetProgressScale(_percentLevel);
        }
        if (_currentRubyPlayerTxt is not null) _currentRubyPlayerTxt.text = profile.Ruby.ToString(CultureInfo.InvariantCulture);
        if (_currentCoinPlayerTxt is not null) _currentCoinPlayerTxt.text = profile.Coin.ToString(CultureInfo.InvariantCulture);
        if (_levelPlayerTxt is not null) _levelPlayerTxt.text = "Level " + _level.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayAnimationEffect()
    {
        Log.Info("playAniXP");
        StopEffects();
        _expBar?.DOFillAmount(_percentLevel, 1f);
        if (_progressEXPTf is null) return;
        effectRunning = true;
        ScaleProgress(_percentLevel).OnComplete(() =>
        {
            effectRunning = false;
            au?.PlayOneShot(_auChangeEXP);
            Spawn(_ChangeEXPEffectObj);
            changeXpAnimator?.SetTrigger(ChangeXpTrigger);
            EffectPlayed?.Invoke("exp");
        });
    }

    /// <summary>One level-up effect however many levels were gained, then the bar fills to the new progress.</summary>
    public void PlayLevelEffect()
    {
        StopEffects();
        effectRunning = true;
        Invoke(nameof(PlayLevelEffect), 1f, () =>
        {
            _expBar?.DOFillAmount(1f, 1f);
            ScaleProgress(1f).OnComplete(() =>
            {
                au?.PlayOneShot(_auLevelUp);
                Spawn(_leverUpEffectObj);
                levelUpAnimator?.SetTrigger(LevelUpTrigger);
                EffectPlayed?.Invoke("level");
                Invoke(nameof(PlayLevelEffect), 1f, () =>
                {
                    SetProgressScale(0);
                    Invoke(nameof(PlayLevelEffect), 0.5f, PlayAnimationEffect);
                });
            });
        });
    }

    /// <summary>The level the label shows now ("Level 3"), or null when it reads otherwise.</summary>
    int? ShownLevel()
    {
        var parts = (_levelPlayerTxt?.text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    Tween ScaleProgress(float x)
    {
        var t = _progressEXPTf!.transform;
        return World.Tweens.To(() => t.localScale.X, v => t.localScale = new Vector3(v, 1, 1), x, 1f).SetTarget(t);
    }

    void SetProgressScale(float x)
    {
        if (_progressEXPTf is not null) _progressEXPTf.transform.localScale = new Vector3(x, 1, 1);
    }

    void Spawn(GameObject? effect)
    {
        if (effect is null) return;
        if (_posSpawnEffect is not null) effect.transform.localPosition = _posSpawnEffect.transform.localPosition;
        effect.SetActive(true);
    }

    // A new update takes over from an effect still running.
    void StopEffects()
    {
        effectRunning = false;
        CancelInvoke(nameof(PlayLevelEffect));
        _expBar?.DOKill(World);
        _progressEXPTf?.transform.DOKill(World);
    }
}
