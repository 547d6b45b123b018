using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Services;

/// <summary>A picture a button can show: a symbol in a colour, crossed out or not.</summary>
public sealed record IconLook(string Glyph, Color Color, bool Struck);

/// <summary>Shows an <see cref="IconLook"/>: the symbol's label and the bar that crosses it out.</summary>
public sealed class IconView : Component
{
    public Label? glyph;
    public GameObject? strike;

    public IconLook? Shown { get; private set; }

    public void Show(IconLook look)
    {
        Shown = look;
        if (glyph is not null)
        {
            glyph.text = look.Glyph;
            glyph.color = look.Color;
        }
        strike?.SetActive(look.Struck);
    }
}

/// <summary>
/// The sound on/off button: stores the choice in "Sound" and shows it. It touches no sound source;
/// the choice reaches sources through their <see cref="SoundSettingAdapter"/>.
/// </summary>
public sealed class ButtonSoundSetting : Component
{
    public IconLook _sprOn = new("♪", Theme.Accent, false);
    public IconLook _sprOff = new("♪", Theme.TextMuted, true);
    public IconView? _imgSettings;
    public bool _isOn;

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(ButtonClickCallback);
        Follow();
    }

    // Another button may have changed the choice while this one was hidden, and may while it is shown.
    protected override void OnEnable()
    {
        SoundSetting.Changed -= Follow;
        SoundSetting.Changed += Follow;
        Follow();
    }

    protected override void OnDisable() => SoundSetting.Changed -= Follow;

    protected override void OnDestroy() => SoundSetting.Changed -= Follow;

    void Follow()
    {
        _isOn = SoundSetting.IsOn;
        UpdateButton();
    }

    public void UpdateButton() => _imgSettings?.Show(_isOn ? _sprOn : _sprOff);

    public void ButtonClickCallback()
    {
        _isOn = !SoundSetting.IsOn;
        SoundSetting.Store(_isOn);
        UpdateButton();
    }

    /// <summary>A round sound button at <paramref name="anchor"/> of <paramref name="parent"/>.</summary>
    public static ButtonSoundSetting Build(GameObject parent, Vector2 anchor, Vector2 position, float diameter = 64)
    {
        var button = Widgets.IconButton(parent, "SoundButton", "", anchor, position, null, diameter);
        var go = button.gameObject;
        // Built inactive so the view is wired before the button reads the preference.
        go.SetActive(false);
        var view = go.AddComponent<IconView>();
        view.glyph = go.Find("Glyph")!.GetComponent<Label>();
        var strike = Widgets.Node(go, "Strike", Widgets.Center, new Vector2(diameter * 0.62f, 4));
        strike.transform.localEulerAngles = new Vector3(0, 0, -45);
        Widgets.Fill(strike, Theme.Danger, Shape.RoundedRectangle, 2);
        view.strike = strike;
        var sound = go.AddComponent<ButtonSoundSetting>();
        sound._imgSettings = view;
        go.SetActive(true);
        return sound;
    }
}
