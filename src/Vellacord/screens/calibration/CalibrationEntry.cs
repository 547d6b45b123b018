using System.Numerics;
using Vellacord.Platform;
using Vellacord.Services;

namespace Vellacord.Screens;

/// <summary>The settings row that opens the tap-timing screen; its line says what the stored offset does.</summary>
public sealed class CalibrationEntry : Component
{
    public const string TitleText = "Tap timing";

    public Label? detail;

    // Shown again each time the settings screen is, so a value saved a moment ago reads at once.
    protected override void OnEnable()
    {
        if (detail is not null) detail.text = TapOffsetSetting.Describe(TapOffsetSetting.Ms);
    }

    public static void Open() => SceneController.Instance?.ChangeScene(ScreenNames.CalibrationScreen, true);

    /// <summary>Fills <paramref name="row"/>, made by the settings screen with its title and detail line, with the button.</summary>
    public static CalibrationEntry Build(GameObject row, Label detail)
    {
        var entry = row.AddComponent<CalibrationEntry>();
        entry.detail = detail;
        Widgets.SecondaryButton(row, "CalibrateButton", "Measure", Widgets.Right, new Vector2(160, Theme.ButtonHeightSmall), new Vector2(-20, 0), Open);
        return entry;
    }
}
