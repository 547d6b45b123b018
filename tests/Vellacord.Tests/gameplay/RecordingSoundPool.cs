using Vellacord.Platform;

namespace Vellacord.Tests.Gameplay;

/// <summary>A sound pool that knows every name it was asked to load and every sound it was asked to play.</summary>
sealed class RecordingSoundPool : ISoundPool
{
    public readonly List<string> Loaded = new();
    public readonly List<string> Played = new();

    /// <summary>Names that fail to load.</summary>
    public Func<string, bool> Refuse = _ => false;

    public int MaxStreams => 4;

    /// <summary>Whether a sound has finished decoding; all are at once unless a test says otherwise.</summary>
    public Func<int, bool> Ready = _ => true;

    public bool IsReady(int soundId) => Ready(soundId);

    /// <summary>Names asked to decode ahead of their first play, in order.</summary>
    public readonly List<string> Prepared = new();

    public void Prepare(int soundId)
    {
        if (soundId > 0 && soundId <= Loaded.Count) Prepared.Add(Loaded[soundId - 1]);
    }

    /// <summary>Names whose samples were let go, in order.</summary>
    public readonly List<string> Unloaded = new();

    public void Unload(int soundId) => Unloaded.Add(Loaded[soundId - 1]);

    public int Load(string path)
    {
        if (Refuse(path)) return 0;
        Loaded.Add(path);
        return Loaded.Count;
    }

    public int Load(string name, ReadOnlyMemory<byte> encoded)
    {
        if (Refuse(name) || !OggData.LooksLikeOgg(encoded.Span)) return 0;
        Loaded.Add(name);
        return Loaded.Count;
    }

    public int Play(int soundId, float leftVolume, float rightVolume = -1, int priority = 1, int loop = 0, float rate = 1)
    {
        if (soundId <= 0 || soundId > Loaded.Count) return 0;
        Played.Add(Loaded[soundId - 1]);
        return Played.Count;
    }

    public void StopAll() { }

    public bool GetSpectrum(float[] bands) => false;

    /// <summary>The MIDI keys of the built-in samples played, in order.</summary>
    public List<int> PlayedKeys => Played
        .Where(p => p.StartsWith("GrandPiano/", StringComparison.Ordinal))
        .Select(p => int.Parse(p["GrandPiano/".Length..^".ogg".Length], System.Globalization.CultureInfo.InvariantCulture))
        .ToList();
}
