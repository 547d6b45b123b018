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

    /// <summary>
    /// Loads an OGG file's bytes held in memory (a sample of a downloaded set). The name stands for
    /// those bytes: a pool may answer a second load of the same name with the first sound's id.
    /// Returns a sound id, or 0 when the bytes could not be decoded.
    /// </summary>
    int Load(string name, ReadOnlyMemory<byte> encoded);

    /// <summary>Plays a loaded sound; returns a stream id, or 0 when the sound is unknown.</summary>
    int Play(int soundId, float leftVolume, float rightVolume = -1, int priority = 1, int loop = 0, float rate = 1);

    /// <summary>True once a loaded sound can start at once (loads may decode in the background); asking starts a sound waiting to be decoded.</summary>
    bool IsReady(int soundId) => true;

    /// <summary>Starts decoding a loaded sound ahead of its first play (a pool may decode only the sounds asked for).</summary>
    void Prepare(int soundId)
    {
    }

    /// <summary>
    /// Lets a loaded sound's decoded samples go (an instrument no longer chosen); its voices stop,
    /// and a later load of the same name decodes it again under the same id.
    /// </summary>
    void Unload(int soundId)
    {
    }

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

    public int Load(string name, ReadOnlyMemory<byte> encoded)
    {
        if (!OggData.LooksLikeOgg(encoded.Span)) return 0;
        loaded.Add(name);
        return loaded.Count;
    }

    public int Play(int soundId, float leftVolume, float rightVolume = -1, int priority = 1, int loop = 0, float rate = 1) =>
        soundId > 0 && soundId <= loaded.Count ? 1 : 0;

    public void StopAll() { }

    public bool GetSpectrum(float[] bands) => false;
}

/// <summary>One sample of an instrument: a shipped resource by its name, or an OGG file's bytes in memory.</summary>
public sealed class AudioSample
{
    public AudioSample(string name, ReadOnlyMemory<byte>? data = null)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }

    /// <summary>The encoded sound; absent for a shipped resource, which is loaded by its name.</summary>
    public ReadOnlyMemory<byte>? Data { get; }

    /// <summary>Loads it into a pool; a sound id, or 0 when it failed.</summary>
    public int LoadInto(ISoundPool pool) => Data is { } data ? pool.Load(Name, data) : pool.Load(Name);
}

public static class OggData
{
    /// <summary>True when the bytes start like an OGG stream (the "OggS" capture pattern).</summary>
    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.StartsWith("OggS"u8);
}
