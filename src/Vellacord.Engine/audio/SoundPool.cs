namespace Vellacord.Platform;

/// <summary>
/// A low-latency sample player with a fixed number of simultaneous voices. Loads happen ahead of
/// play; a play returns at once. Beyond the voice limit the pool drops the oldest voice.
/// </summary>
public interface ISoundPool
{
    int MaxStreams { get; }

    /// <summary>Loads a shipped resource ("GrandPiano/60.ogg") or a file path; returns a sound id, or 0 when it failed.</summary>
    int Load(string path);

    /// <summary>Plays a loaded sound; returns a stream id, or 0 when the sound is unknown.</summary>
    int Play(int soundId, float leftVolume, float rightVolume = -1, int priority = 1, int loop = 0, float rate = 1);

    void StopAll();

    /// <summary>Fills <paramref name="bands"/> with the magnitude spectrum of what is heard now; false when unknown.</summary>
    bool GetSpectrum(float[] bands);
}

/// <summary>The pool in use; the desktop host installs its own, tests a recording one.</summary>
public static class SoundPool
{
    public static ISoundPool Current { get; set; } = new SilentSoundPool();

    public static ISoundPool Create(int maxStreams) => Factory(maxStreams);

    /// <summary>How a component gets a pool of its own with a stream limit.</summary>
    public static Func<int, ISoundPool> Factory { get; set; } = _ => Current;
}

/// <summary>A pool that knows its loads and plays nothing; used when no audio device exists.</summary>
public sealed class SilentSoundPool : ISoundPool
{
    readonly List<string> loaded = new();

    public int MaxStreams => 4;

    public int Load(string path)
    {
        if (!Assets.Exists(path) && !File.Exists(path)) return 0;
        loaded.Add(path);
        return loaded.Count;
    }

    public int Play(int soundId, float leftVolume, float rightVolume = -1, int priority = 1, int loop = 0, float rate = 1) =>
        soundId > 0 && soundId <= loaded.Count ? 1 : 0;

    public void StopAll() { }

    public bool GetSpectrum(float[] bands) => false;
}
