using Vellacord.Platform;

namespace Vellacord.Services;

/// <summary>
/// Whether full-screen advertisements appear between screens: the stored preference
/// "Interstitials", 1 on, 0 off, absent on. Rewarded videos stay, since the player asks for them.
/// </summary>
public static class InterstitialSetting
{
    public const string Key = "Interstitials";

    public static bool IsOn => Prefs.GetInt(Key, 1) != 0;

    /// <summary>Stores the choice and saves the preferences at once, as a killed run would not at its end.</summary>
    public static void Store(bool on)
    {
        Prefs.SetInt(Key, on ? 1 : 0);
        Prefs.Save();
    }
}

/// <summary>The settings switch of <see cref="InterstitialSetting"/>: its caption says the state; a tap flips it.</summary>
public sealed class InterstitialSwitch : Component
{
    public const string OnText = "On";
    public const string OffText = "Off";

    public Label? caption;
    public Image? background;

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(Flip);
        Show();
    }

    public void Flip()
    {
        InterstitialSetting.Store(!InterstitialSetting.IsOn);
        Show();
    }

    void Show()
    {
        var on = InterstitialSetting.IsOn;
        if (caption is not null)
        {
            caption.text = on ? OnText : OffText;
            caption.color = on ? Screens.Theme.TextOnAccent : Screens.Theme.Text;
        }
        if (background is not null) background.color = on ? Screens.Theme.Accent : Screens.Theme.SurfaceHigh;
    }

    public static InterstitialSwitch Build(GameObject parent, System.Numerics.Vector2 anchor, System.Numerics.Vector2 position)
    {
        var button = Screens.Widgets.SecondaryButton(parent, "InterstitialSwitch", "", anchor, new System.Numerics.Vector2(160, Screens.Theme.ButtonHeightSmall),
            position, null);
        var go = button.gameObject;
        go.SetActive(false);
        var view = go.AddComponent<InterstitialSwitch>();
        view.caption = go.Find("Caption")!.GetComponent<Label>();
        view.background = go.GetComponent<Image>();
        go.SetActive(true);
        return view;
    }
}
