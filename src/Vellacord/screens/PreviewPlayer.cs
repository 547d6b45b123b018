using Vellacord.Content;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Services;

namespace Vellacord.Screens;

/// <summary>
/// Plays the first seconds of a song, combo by combo at the song's own tempo, with the current
/// instrument through the note player. It belongs to one screen and stops when that screen is
/// hidden or covered by another screen or a pop-up; runs on real time.
/// </summary>
public sealed class PreviewPlayer : Component
{
    /// <summary>Seconds of the song's beginning a preview plays.</summary>
    public const float Seconds = 6f;

    /// <summary>The screen the preview belongs to.</summary>
    public ScreenBase? owner;

    readonly List<(float Time, List<int> Keys)> combos = new();
    int next;
    float clock;

    public bool IsPlaying { get; private set; }

    /// <summary>The song playing, while one plays.</summary>
    public string? SongId { get; private set; }

    /// <summary>The keys started so far, combo by combo (tests listen here; the sound goes to the note player).</summary>
    public List<List<int>> Sounded { get; } = new();

    /// <summary>Starts the song's preview (stopping any other); false when its MIDI file is missing or unreadable.</summary>
    public bool Play(SongDataModel? song)
    {
        Stop();
        if (song?.idStore is not { Length: > 0 } id) return false;
        var midi = Assets.ReadBytes(LoadingSong.MidiFolder + id);
        if (midi is null)
        {
            Log.Warning($"No preview for \"{song.namesong}\": its song file is missing");
            return false;
        }
        var level = new LevelData();
        try
        {
            LevelParser.ParseNotesData(midi, ref level);
        }
        catch (MidiFormatException e)
        {
            Log.Error($"No preview for \"{song.namesong}\": {e.Message}");
            return false;
        }
        var notes = level.notesData ?? new List<NoteData>();
        if (notes.Count == 0) return false;
        var first = notes.Min(n => n.timeAppear);
        combos.Clear();
        foreach (var group in notes.Where(n => n.timeAppear - first < Seconds).GroupBy(n => n.timeAppear).OrderBy(g => g.Key))
            combos.Add((group.Key - first, group.Select(n => n.nodeID).Order().ToList()));
        Sounded.Clear();
        next = 0;
        clock = 0;
        SongId = id;
        IsPlaying = true;
        if (SoundSetting.IsOn) TouchSoundEffectManager.Instance?.Prepare(combos.SelectMany(c => c.Keys));
        if (!WaitingForSamples()) Sound();
        return true;
    }

    /// <summary>Ends the preview and silences what it started.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        SongId = null;
        TouchSoundEffectManager.Instance?.Pool?.StopAll();
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        if (Covered())
        {
            Stop();
            return;
        }
        if (WaitingForSamples()) return;
        clock += Time.UnscaledDeltaTime;
        Sound();
        // The last combo rings out on its own; nothing more is started.
        if (next >= combos.Count && clock >= Seconds) IsPlaying = false;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    // Samples are decoded when first wanted: the clock stands until the first combo's can sound, so
    // it is not heard late and crowded against the next; the later ones decode well before their time.
    bool WaitingForSamples() =>
        next == 0 && combos.Count > 0 && SoundSetting.IsOn && TouchSoundEffectManager.Instance?.Ready(combos[0].Keys) == false;

    void Sound()
    {
        while (next < combos.Count && combos[next].Time <= clock)
        {
            var keys = combos[next].Keys;
            Sounded.Add(keys);
            if (SoundSetting.IsOn) TouchSoundEffectManager.Instance?.PlayAudioNotes(keys);
            next++;
        }
    }

    // Another screen or a pop-up over the owner, or the owner hidden, ends the preview.
    bool Covered()
    {
        if (owner is null) return false;
        if (owner.IsDestroyed || !owner.IsShown) return true;
        var manager = owner.Manager;
        if (manager is null) return false;
        return manager.TopScreen != owner || manager.TopPopup is not null;
    }
}
