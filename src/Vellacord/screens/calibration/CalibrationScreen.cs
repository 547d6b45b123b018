using System.Globalization;
using System.Numerics;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Services;

namespace Vellacord.Screens;

/// <summary>Where a tap-along stands: not started, beating, or showing what it measured.</summary>
public enum CalibrationState
{
    Idle,
    Running,
    Done,
}

/// <summary>
/// The tap-along that measures how early or late the player taps: a steady beat sounds through the
/// note player while a circle pulses with it (or, for "Picture only", the circle alone), the player
/// taps along, and the mean offset is shown, to keep ("Save") for every later play or to try again.
/// Taps come through the usual input: the lane keys and a MIDI keyboard's keys land on the circle
/// while this screen shows, a click anywhere but on a button counts, and so does Space, which no
/// button may take from the keyboard during a run.
/// </summary>
public sealed partial class CalibrationScreen : ScreenBase
{
    /// <summary>Seconds between beats (100 a minute): an offset up to half of it can be told from the next beat.</summary>
    public const double Period = 0.6;

    /// <summary>A run stops beating after this many beats, taps or not.</summary>
    public const int MaxBeats = TapCalibration.TapsWanted + 12;

    /// <summary>The piano key of a beat, and of the first beat of each four.</summary>
    public const int BeatKey = 84;
    public const int AccentKey = 96;

    public Canvas? m_Canvas;

    // The pulse and its approaching ring, and a dot per tap wanted.
    public GameObject? pad;
    public Image? padImage;
    public GameObject? ring;
    public Image? ringImage;
    public Image?[] tapDots = Array.Empty<Image?>();
    public Label? counter;

    // One group of the side panel per state.
    public GameObject? intro;
    public GameObject? running;
    public GameObject? result;
    public Label? storedNow;
    public Label? passText;
    public Label? headline;
    public Label? detail;
    public Label? explanation;
    public Label? comparison;
    public Button? saveButton;

    /// <summary>The page's menu button, put away during a run: the run has only its beat and Cancel.</summary>
    public GameObject? menuButton;

    /// <summary>Enabled during a run and a moment after, so Space taps instead of pressing a focused button.</summary>
    public NoKeyboardFocus? keysAreTaps;

    double keysBackAt;

    public CalibrationState State { get; private set; }

    /// <summary>Whether the run beats with sound, or shows the picture only.</summary>
    public bool WithSound { get; private set; } = true;

    /// <summary>What the last run measured.</summary>
    public CalibrationResult? Last { get; private set; }

    // What this run of the game measured with sound and with the picture alone, to tell the two delays apart.
    CalibrationResult? soundPass;
    CalibrationResult? picturePass;

    /// <summary>The times (real seconds of the world's clock) of the beats given and of the taps taken.</summary>
    public List<double> Beats { get; } = new();
    public List<double> Taps { get; } = new();

    double nextBeat;
    double lastBeat = double.NegativeInfinity;
    readonly List<int> beatKeys = new() { BeatKey };
    readonly List<int> accentKeys = new() { AccentKey };

    protected override void OnDestroy()
    {
        KeyLanes.Reset();
        MidiKeys.Reset();
    }

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    protected override void OnShow()
    {
        // Keys land on the circle, never on a button by chance.
        KeyLanes.Layout = (_, _, _) => PadPixel();
        MidiKeys.Layout = (_, _) => PadPixel();
        MidiKeys.StrayKey = null;
        ShowState(CalibrationState.Idle);
    }

    protected override void OnHide()
    {
        if (State == CalibrationState.Running) Log.Info("Tap timing: stopped before the end");
        State = CalibrationState.Idle;
        KeyLanes.Reset();
        MidiKeys.Reset();
    }

    public void ShowMenu() => SideMenuCtrl.Instance?.ShowMenu();

    /// <summary>Starts a run with the beat sounding.</summary>
    public void StartWithSound() => Begin(sound: true);

    /// <summary>Starts a silent run: the pulse alone, as a play is judged by what is seen.</summary>
    public void StartPictureOnly() => Begin(sound: false);

    /// <summary>The same kind of run again.</summary>
    public void TryAgain() => Begin(WithSound);

    /// <summary>Leaves without storing anything new.</summary>
    public void Cancel()
    {
        if (State == CalibrationState.Running)
        {
            ShowState(CalibrationState.Idle);
            return;
        }
        Manager?.Close();
    }

    /// <summary>Keeps the measured offset for every later play, and goes back.</summary>
    public void Save()
    {
        if (Last is not { Measured: true } measured) return;
        TapOffsetSetting.Store(measured.RoundedMs);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Tap offset saved: {TapOffsetSetting.Ms} ms"));
        Manager?.Close();
    }

    void Begin(bool sound)
    {
        WithSound = sound;
        Beats.Clear();
        Taps.Clear();
        Last = null;
        // One beat of silence first, while the ring closes in on the first beat; the beat's keys decode meanwhile.
        if (sound) TouchSoundEffectManager.Instance?.Prepare(accentKeys.Concat(beatKeys));
        nextBeat = Time.RealTime + Period;
        lastBeat = double.NegativeInfinity;
        ShowState(CalibrationState.Running);
        Log.Info($"Tap timing: a run {(sound ? "with sound" : "with the picture only")}");
    }

    protected override void Update()
    {
        // A tap or two more after the last one must not press the button that takes the focus then.
        if (keysAreTaps is { enabled: true } && State != CalibrationState.Running && Time.RealTime >= keysBackAt) keysAreTaps.enabled = false;
        if (State != CalibrationState.Running) return;
        var now = Time.RealTime;
        // The taps of this step were made before its beat could be seen or heard.
        TakeTaps(now);
        if (Beats.Count < MaxBeats && now >= nextBeat - 1e-6) Beat(now);
        Animate(now);
        if (Taps.Count >= TapCalibration.TapsWanted || (Beats.Count >= MaxBeats && now >= Beats[^1] + Period / 2)) Finish();
    }

    void TakeTaps(double now)
    {
        var touches = Input.touchesList;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].phase == TouchPhase.Began && !OnButton(touches[i].position)) Tap(now);
        }
        if ((Input.Navigation & NavKeys.Space) != 0) Tap(now);
    }

    void Tap(double now)
    {
        if (Taps.Count >= TapCalibration.TapsWanted) return;
        Taps.Add(now);
        if (Taps.Count - 1 < tapDots.Length && tapDots[Taps.Count - 1] is { } dot)
        {
            dot.color = Taps.Count <= TapCalibration.LeadInTaps ? Theme.TextMuted : Theme.Positive;
        }
        if (counter is not null) counter.text = CounterText(Taps.Count);
    }

    bool OnButton(Vector2 position) => World.Events.Raycast(position)?.GetComponentInParent<Button>() is not null;

    void Beat(double now)
    {
        Beats.Add(now);
        lastBeat = now;
        nextBeat += Period;
        if (WithSound) TouchSoundEffectManager.Instance?.PlayAudioNotes(Beats.Count % 4 == 1 ? accentKeys : beatKeys);
    }

    // The circle flashes on each beat and fades; the ring closes in on it, reaching it on the next beat.
    void Animate(double now)
    {
        var since = (float)((now - lastBeat) / Period);
        var flash = since is >= 0 and < 1 ? MathF.Pow(1 - since, 3) : 0f;
        if (pad is not null) pad.transform.localScale = new Vector3(1 + 0.18f * flash, 1 + 0.18f * flash, 1);
        if (padImage is not null) padImage.color = Color.Lerp(Theme.SurfaceHigh, Theme.Accent, flash);
        var ahead = Math.Clamp((float)((nextBeat - now) / Period), 0f, 1f);
        if (Beats.Count >= MaxBeats) ahead = 1f;
        if (ring is not null) ring.transform.localScale = new Vector3(1 + 0.8f * ahead, 1 + 0.8f * ahead, 1);
        if (ringImage is not null) ringImage.outlineColor = Theme.Accent.WithAlpha(Beats.Count >= MaxBeats ? 0 : 0.25f + 0.75f * (1 - ahead));
    }

    void Finish()
    {
        var measured = TapCalibration.Measure(Beats, Taps, Period);
        Last = measured;
        if (measured.Measured)
        {
            if (WithSound) soundPass = measured;
            else picturePass = measured;
        }
        Log.Info(measured.Measured
            ? $"Tap timing: {TapCalibration.Headline(measured)} ({TapCalibration.Detail(measured)}), {(WithSound ? "with sound" : "picture only")}"
            : $"Tap timing: nothing measured ({measured.Problem})");
        ShowState(CalibrationState.Done);
    }

    void ShowState(CalibrationState state)
    {
        State = state;
        if (keysAreTaps is not null)
        {
            if (state == CalibrationState.Running) keysAreTaps.enabled = true;
            keysBackAt = state == CalibrationState.Done ? Time.RealTime + Period : 0;
        }
        intro?.SetActive(state == CalibrationState.Idle);
        running?.SetActive(state == CalibrationState.Running);
        result?.SetActive(state == CalibrationState.Done);
        ring?.SetActive(state == CalibrationState.Running);
        menuButton?.SetActive(state != CalibrationState.Running);
        if (storedNow is not null) storedNow.text = "Now: " + TapOffsetSetting.Describe(TapOffsetSetting.Ms);
        if (state == CalibrationState.Running)
        {
            foreach (var dot in tapDots)
            {
                if (dot is not null) dot.color = Theme.SurfaceHigh;
            }
            if (counter is not null) counter.text = CounterText(0);
            if (passText is not null) passText.text = WithSound ? SoundPassText : PicturePassText;
            Animate(Time.RealTime);
        }
        else
        {
            if (pad is not null) pad.transform.localScale = Vector3.One;
            if (padImage is not null) padImage.color = Theme.SurfaceHigh;
            if (counter is not null) counter.text = state == CalibrationState.Done ? "" : IdleCounterText;
        }
        if (state == CalibrationState.Done && Last is { } last) ShowResult(last);
    }

    void ShowResult(CalibrationResult last)
    {
        saveButton?.gameObject.SetActive(last.Measured);
        if (headline is not null)
        {
            headline.text = last.Measured ? TapCalibration.Headline(last) : NoMeasureText;
            headline.color = last.Measured ? Theme.Accent : Theme.DangerText;
        }
        if (detail is not null) detail.text = last.Measured ? TapCalibration.Detail(last) : "";
        if (explanation is not null) explanation.text = last.Measured ? Meaning(last.RoundedMs, WithSound) : last.Problem ?? "";
        if (comparison is not null) comparison.text = last.Measured ? Compare(soundPass, picturePass) : "";
    }

    // The window pixel of the circle's centre.
    Vector2 PadPixel()
    {
        if (m_Canvas is null || pad is null) return World.ScreenSize / 2;
        return m_Canvas.UnitsToPixels(UILayout.RectOf(pad).Center);
    }

    public const string IdleCounterText = "16 taps, the first 4 to find the beat";
    public const string NoMeasureText = "No measurement";
    public const string SoundPassText = "With sound: tap when you hear the beat and the circle flashes.";
    public const string PicturePassText = "Picture only, no sound: tap as the ring closes on the circle.";

    public static string CounterText(int taps) => taps < TapCalibration.LeadInTaps
        ? string.Create(CultureInfo.InvariantCulture, $"Finding the beat: {taps} of {TapCalibration.LeadInTaps}")
        : string.Create(CultureInfo.InvariantCulture, $"Tap {taps} of {TapCalibration.TapsWanted}");

    /// <summary>What keeping <paramref name="ms"/> does, in a sentence or two.</summary>
    public static string Meaning(int ms, bool withSound)
    {
        var what = ms switch
        {
            0 => "Your taps land on the beat: plays go on judging taps as they come.",
            > 0 => string.Create(CultureInfo.InvariantCulture,
                $"Save, and every tap in a play is judged as if it came {ms} ms earlier, making up for what your screen, speakers and hands add."),
            _ => string.Create(CultureInfo.InvariantCulture,
                $"Save, and every tap in a play is judged as if it came {-ms} ms later, since you tap ahead of the beat."),
        };
        return withSound ? what + " Plays are judged by what you see: if your speakers lag, the picture-only run fits better." : what;
    }

    /// <summary>With both runs measured: which of sound and picture reaches the player later, and by how much.</summary>
    public static string Compare(CalibrationResult? withSound, CalibrationResult? pictureOnly)
    {
        if (withSound is not { Measured: true } s || pictureOnly is not { Measured: true } p) return "";
        var gap = s.RoundedMs - p.RoundedMs;
        return gap switch
        {
            0 => "Sound and picture reach you together.",
            > 0 => string.Create(CultureInfo.InvariantCulture, $"With sound you tapped {gap} ms later than to the picture alone: your sound comes about {gap} ms after the picture."),
            _ => string.Create(CultureInfo.InvariantCulture, $"With sound you tapped {-gap} ms earlier than to the picture alone: your picture comes about {-gap} ms after the sound."),
        };
    }
}
