using System.Numerics;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Services;

namespace Vellacord.Tests.Screens;

/// <summary>The tap-along from the settings screen, driven through the real input: clicks, lane keys, Space, a MIDI key.</summary>
[Collection("Statics")]
public sealed class CalibrationScreenTests : IDisposable
{
    readonly ScreensFixture f = new();

    public CalibrationScreenTests()
    {
        f.Manager.Register(ScreenNames.SettingScreen, SettingScreenCtrl.Build);
        f.Manager.Register(ScreenNames.CalibrationScreen, CalibrationScreen.Build);
        new GameObject("Sound", null, f.World).AddComponent<TouchSoundEffectManager>();
    }

    public void Dispose() => f.Dispose();

    static Vector2 Centre(GameObject go) => UILayout.CanvasOf(go)!.UnitsToPixels(UILayout.RectOf(go).Center);

    void Click(GameObject root, string path) => f.Test.Click(Centre(root.Find(path)!));

    Label TimingDetail => f.Screen<SettingScreenCtrl>(ScreenNames.SettingScreen).content!.Find("TimingRow/Detail")!.GetComponent<Label>()!;

    void OpenSettings()
    {
        SceneController.Instance!.ChangeScene(ScreenNames.SettingScreen, false);
        f.Test.Steps(2);
    }

    CalibrationScreen OpenFromSettings()
    {
        if (!f.Manager.IsShowing(ScreenNames.SettingScreen)) OpenSettings();
        Click(f.Screen<SettingScreenCtrl>(ScreenNames.SettingScreen).content!, "TimingRow/CalibrateButton");
        f.Test.Steps(2);
        var screen = f.Screen<CalibrationScreen>(ScreenNames.CalibrationScreen);
        Assert.True(screen.IsShown);
        return screen;
    }

    // Runs the beats, giving each frame the input <paramref name="taps"/> makes of whether a tap is due: the frame
    // <paramref name="framesAfter"/> after each beat (negative: before the next one), for the first <paramref name="count"/> beats.
    void TapAlong(CalibrationScreen screen, Func<bool, InputFrame?> taps, int framesAfter, int count = TapCalibration.TapsWanted)
    {
        var beatFrames = new List<int>();
        var periodFrames = (int)Math.Round(CalibrationScreen.Period * 60);
        for (var frame = 0; frame < 3000 && screen.State == CalibrationState.Running; frame++)
        {
            var due = beatFrames.Count > 0 && beatFrames.Count <= count
                && frame == beatFrames[^1] + (framesAfter >= 0 ? framesAfter : periodFrames + framesAfter);
            var beats = screen.Beats.Count;
            f.Test.Step(input: taps(due));
            if (screen.Beats.Count > beats) beatFrames.Add(frame);
        }
        Assert.Equal(CalibrationState.Done, screen.State);
    }

    // The lane key A, down on a due frame and up on the next, where the host puts the lane.
    Func<bool, InputFrame?> LaneKeyTaps()
    {
        var down = false;
        return due =>
        {
            var phase = due ? TouchPhase.Began : down ? TouchPhase.Ended : (TouchPhase?)null;
            down = due;
            return phase is { } p ? new InputFrame { Touches = { new Touch(1, p, KeyLanes.PositionOf(0, InputScript.LaneCount, f.World.ScreenSize)!.Value) } } : null;
        };
    }

    // Space as the host reads it: a focus key, and a typed blank, which is not a second tap.
    static InputFrame? SpaceTaps(bool due) => due ? new InputFrame { Navigation = NavKeys.Space, TypedText = " " } : null;

    // A MIDI keyboard's key struck and let go between frames, read as the host reads it every frame.
    Func<bool, InputFrame?> MidiTaps(int key)
    {
        var fingers = new MidiFingers(new MidiKeyboard());
        return due =>
        {
            if (due)
            {
                fingers.Keyboard.Apply(new MidiKeyEvent(0, key, 90));
                fingers.Keyboard.Apply(new MidiKeyEvent(0, key, 0));
            }
            return fingers.AddTo(new InputFrame(), f.World);
        };
    }

    [Fact]
    public void A_late_player_taps_along_on_a_lane_key_to_the_sounding_beat_and_saves_the_offset_for_every_play()
    {
        OpenSettings();
        Assert.Equal(TapOffsetSetting.Describe(0), TimingDetail.text);
        var screen = OpenFromSettings();
        // While it shows, the keyboard's lanes and a MIDI keyboard's keys land on the circle, clear of the buttons.
        var pad = Centre(screen.pad!);
        Assert.Equal(pad, KeyLanes.PositionOf(9, InputScript.LaneCount, f.World.ScreenSize));
        Assert.Equal(pad, MidiKeys.PositionOf(60, f.World.ScreenSize));

        Click(screen.intro!, "StartButton");
        Assert.Equal((CalibrationState.Running, true), (screen.State, screen.WithSound));
        Assert.False(screen.menuButton!.activeSelf);
        TapAlong(screen, LaneKeyTaps(), 2);

        // Two frames after the beat (the beat may have come in the frame's second step).
        var last = screen.Last!.Value;
        Assert.True(last.Measured, last.Problem);
        Assert.InRange(last.MeanMs, 24.9f, 33.4f);
        Assert.Equal((12, 12), (last.Used, last.Counted));
        Assert.True(last.SpreadMs < 1f);
        Assert.Equal(TapCalibration.Headline(last), screen.headline!.text);
        Assert.EndsWith("ms late", screen.headline.text, StringComparison.Ordinal);
        Assert.Contains("ms earlier", screen.explanation!.text, StringComparison.Ordinal);
        // Every beat sounded through the note player, the first of each four higher.
        Assert.Equal(screen.Beats.Count, f.Sound.PlayedKeys.Count);
        Assert.Equal(CalibrationScreen.AccentKey, f.Sound.PlayedKeys[0]);
        Assert.Equal(CalibrationScreen.BeatKey, f.Sound.PlayedKeys[1]);

        Click(screen.result!, "SaveButton");
        f.Test.Steps(2);
        Assert.Equal(last.RoundedMs, TapOffsetSetting.Ms);
        Assert.False(screen.IsShown);
        Assert.Equal(TapOffsetSetting.Describe(last.RoundedMs), TimingDetail.text);
        Assert.Null(KeyLanes.PositionOf(9, InputScript.LaneCount, f.World.ScreenSize));
        Assert.Null(MidiKeys.PositionOf(60, f.World.ScreenSize));
    }

    [Fact]
    public void The_silent_picture_pass_takes_Space_and_tells_how_far_sound_lags_behind_the_picture()
    {
        var screen = OpenFromSettings();
        Click(screen.intro!, "StartButton");
        TapAlong(screen, LaneKeyTaps(), 3);
        var withSound = screen.Last!.Value;
        var played = f.Sound.Played.Count;

        Click(screen.result!, "CancelButton");
        f.Test.Steps(2);
        OpenFromSettings();
        Click(screen.intro!, "PictureButton");
        Assert.False(screen.WithSound);
        TapAlong(screen, SpaceTaps, -2);

        var picture = screen.Last!.Value;
        Assert.True(picture.Measured, picture.Problem);
        Assert.True(picture.MeanMs < -20, $"{picture.MeanMs}");
        Assert.EndsWith("ms early", screen.headline!.text, StringComparison.Ordinal);
        Assert.Equal(played, f.Sound.Played.Count);
        var gap = withSound.RoundedMs - picture.RoundedMs;
        Assert.StartsWith($"With sound you tapped {gap} ms later", screen.comparison!.text, StringComparison.Ordinal);

        // Cancelled: nothing stored.
        Click(screen.result!, "CancelButton");
        f.Test.Steps(2);
        Assert.False(Prefs.HasKey(TapOffsetSetting.Key));
        Assert.True(f.Screen<SettingScreenCtrl>(ScreenNames.SettingScreen).IsShown);
    }

    [Fact]
    public void Too_few_taps_on_a_MIDI_key_give_a_message_and_nothing_to_save_and_a_try_again_starts_afresh()
    {
        var screen = OpenFromSettings();
        Click(screen.intro!, "StartButton");
        TapAlong(screen, MidiTaps(60), 2, count: 9);

        Assert.Equal(CalibrationScreen.MaxBeats, screen.Beats.Count);
        Assert.False(screen.Last!.Value.Measured);
        Assert.Equal(CalibrationScreen.NoMeasureText, screen.headline!.text);
        Assert.StartsWith("Not enough steady taps to measure: 5 usable", screen.explanation!.text, StringComparison.Ordinal);
        Assert.False(screen.saveButton!.gameObject.activeSelf);

        Click(screen.result!, "AgainButton");
        Assert.Equal(CalibrationState.Running, screen.State);
        Assert.Empty(screen.Taps);
        // Back mid-run: the screen closes, the run ends, nothing is kept.
        f.Test.BackKey();
        f.Test.Steps(2);
        Assert.False(screen.IsShown);
        Assert.Equal(CalibrationState.Idle, screen.State);
        Assert.False(Prefs.HasKey(TapOffsetSetting.Key));
    }
}
