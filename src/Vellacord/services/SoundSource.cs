using Vellacord.Platform;

namespace Vellacord.Services;

/// <summary>A short sound made of shipped samples heard together (a chord of piano keys, say).</summary>
public sealed record SoundClip(string Name, IReadOnlyList<string> Samples, float Volume = 0.8f)
{
    /// <summary>A chord of built-in grand piano keys.</summary>
    public static SoundClip Piano(string name, float volume, params int[] keys) =>
        new(name, keys.Select(k => "GrandPiano/" + k + ".ogg").ToArray(), volume);

    /// <summary>The verdict and new-best sound: a bright major chord.</summary>
    public static readonly SoundClip Fanfare = Piano("fanfare", 0.7f, 72, 76, 79, 84);

    /// <summary>EXP gained: a soft rising fifth.</summary>
    public static readonly SoundClip ExpChange = Piano("exp", 0.55f, 79, 86);

    /// <summary>A new level: a full chord.</summary>
    public static readonly SoundClip LevelUp = Piano("levelup", 0.75f, 67, 72, 76, 79, 84);
}

/// <summary>
/// An object's own player of one-shot sounds. Muted sources play nothing; the samples load on first use
/// into a small pool of the source's own.
/// </summary>
public sealed class SoundSource : Component
{
    public const int Voices = 6;

    public bool mute;
    public float volume = 1f;

    readonly Dictionary<string, int> loaded = new();
    ISoundPool? pool;

    /// <summary>The clips this source was asked to play and actually sounded (tests listen here).</summary>
    public int PlayedCount { get; private set; }

    public SoundClip? LastPlayed { get; private set; }

    public void PlayOneShot(SoundClip? clip)
    {
        if (clip is null || mute || !isActiveAndEnabled) return;
        var any = false;
        foreach (var sample in clip.Samples)
        {
            var id = LoadSample(sample);
            if (id != 0 && pool!.Play(id, clip.Volume * volume) != 0) any = true;
        }
        if (!any) return;
        PlayedCount++;
        LastPlayed = clip;
    }

    /// <summary>Loads a clip's samples ahead of its first play and starts decoding them, so that play neither loads nor waits.</summary>
    public void Load(SoundClip? clip)
    {
        if (clip is null) return;
        foreach (var sample in clip.Samples)
        {
            if (LoadSample(sample) is var id and not 0) pool!.Prepare(id);
        }
    }

    int LoadSample(string sample)
    {
        pool ??= SoundPool.Create(Voices);
        if (loaded.TryGetValue(sample, out var id)) return id;
        id = pool.Load(sample);
        if (id == 0) Log.Warning($"Sound sample {sample} could not be loaded");
        loaded[sample] = id;
        return id;
    }
}
