using System.Diagnostics;
using Raylib_cs;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>
/// A sample player over raylib sounds with a fixed number of voices. Each load decodes its file
/// once; each play starts an alias of the loaded sound, and when every voice is busy the oldest is
/// dropped. The decoded left channel is kept so the spectrum of what is heard can be computed.
/// </summary>
sealed class RaylibSoundPool : ISoundPool, IDisposable
{
    sealed record Loaded(Sound Sound, float[] Left, int SampleRate);

    sealed class Voice
    {
        public required Sound Alias;
        public required Loaded Source;
        public required int StreamId;
        public required float LeftVolume;
        public required float Rate;
        public double StartedAt;
        public int LoopsLeft;
    }

    // Every pool shares the decoded sounds: the game's pools load the same piano files.
    static readonly List<Loaded> sounds = new();
    static readonly Dictionary<string, int> idsByPath = new();
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static readonly List<RaylibSoundPool> pools = new();

    readonly List<Voice> voices = new();
    int nextStream;

    public RaylibSoundPool(int maxStreams)
    {
        MaxStreams = Math.Max(1, maxStreams);
        pools.Add(this);
    }

    public int MaxStreams { get; }

    public int Load(string path)
    {
        var file = Assets.Exists(path) ? Assets.PathOf(path) : path;
        if (file.Length == 0 || !File.Exists(file))
        {
            Log.Warning($"Sound \"{path}\" not found");
            return 0;
        }
        var key = Path.GetFullPath(file);
        if (idsByPath.TryGetValue(key, out var known)) return known;
        return Add(key, path, Raylib.LoadWave(file));
    }

    public int Load(string name, ReadOnlyMemory<byte> encoded)
    {
        // Names of samples in memory live apart from file paths.
        var key = "memory:" + name;
        if (idsByPath.TryGetValue(key, out var known)) return known;
        if (!OggData.LooksLikeOgg(encoded.Span))
        {
            Log.Warning($"Sound \"{name}\" is not OGG data");
            return 0;
        }
        return Add(key, name, Raylib.LoadWaveFromMemory(".ogg", encoded.ToArray()));
    }

    int Add(string key, string name, Wave wave)
    {
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning($"Sound \"{name}\" could not be decoded");
            return 0;
        }
        var left = LeftChannel(wave);
        var sound = Raylib.LoadSoundFromWave(wave);
        var rate = (int)wave.SampleRate;
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Sound \"{name}\" could not be loaded");
            return 0;
        }
        sounds.Add(new Loaded(sound, left, rate));
        idsByPath[key] = sounds.Count;
        return sounds.Count;
    }

    public int Play(int soundId, float leftVolume, float rightVolume = -1, int priority = 1, int loop = 0, float rate = 1)
    {
        if (soundId <= 0 || soundId > sounds.Count) return 0;
        if (rightVolume < 0) rightVolume = leftVolume;
        Reap();
        while (voices.Count >= MaxStreams) Drop(voices[0]);
        var source = sounds[soundId - 1];
        var alias = Raylib.LoadSoundAlias(source.Sound);
        var left = Math.Clamp(leftVolume, 0, 1);
        var right = Math.Clamp(rightVolume, 0, 1);
        Raylib.SetSoundVolume(alias, MathF.Max(left, right));
        // raylib's pan runs from 1 (left) to 0 (right), 0.5 in the middle.
        Raylib.SetSoundPan(alias, left + right > 0 ? left / (left + right) : 0.5f);
        var pitch = rate > 0 && float.IsFinite(rate) ? rate : 1;
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        var voice = new Voice
        {
            Alias = alias,
            Source = source,
            StreamId = ++nextStream,
            LeftVolume = left,
            Rate = pitch,
            StartedAt = clock.Elapsed.TotalSeconds,
            LoopsLeft = loop,
        };
        voices.Add(voice);
        return voice.StreamId;
    }

    public void StopAll()
    {
        foreach (var v in voices.ToArray()) Drop(v);
    }

    /// <summary>Restarts looping voices and frees finished ones; the host calls it every frame.</summary>
    public void Update()
    {
        foreach (var v in voices.ToArray())
        {
            if (Raylib.IsSoundPlaying(v.Alias) || v.LoopsLeft == 0) continue;
            if (v.LoopsLeft > 0) v.LoopsLeft--;
            v.StartedAt = clock.Elapsed.TotalSeconds;
            Raylib.PlaySound(v.Alias);
        }
        Reap();
    }

    public bool GetSpectrum(float[] bands)
    {
        Reap();
        var block = new float[2 * bands.Length];
        var now = clock.Elapsed.TotalSeconds;
        foreach (var v in voices)
        {
            // What is heard now: the block of samples just before the voice's play position.
            var position = (long)((now - v.StartedAt) * v.Source.SampleRate * v.Rate);
            var samples = v.Source.Left;
            for (var i = 0; i < block.Length; i++)
            {
                var at = position - block.Length + i;
                if (at >= 0 && at < samples.Length) block[i] += samples[at] * v.LeftVolume;
            }
        }
        Spectrum.Compute(block, bands);
        return true;
    }

    public void Dispose()
    {
        StopAll();
        pools.Remove(this);
    }

    /// <summary>Runs <see cref="Update"/> on every pool the game made.</summary>
    public static void UpdateAll()
    {
        foreach (var p in pools.ToArray()) p.Update();
    }

    /// <summary>Frees every decoded sound; once the last pool is gone, before the audio device closes.</summary>
    public static void UnloadAll()
    {
        foreach (var p in pools.ToArray()) p.Dispose();
        foreach (var s in sounds) Raylib.UnloadSound(s.Sound);
        sounds.Clear();
        idsByPath.Clear();
    }

    void Reap()
    {
        foreach (var v in voices.ToArray())
        {
            if (!Raylib.IsSoundPlaying(v.Alias) && v.LoopsLeft == 0) Drop(v);
        }
    }

    void Drop(Voice v)
    {
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        voices.Remove(v);
    }

    static unsafe float[] LeftChannel(Wave wave)
    {
        // raylib counts frames here (one sample per channel each), whatever the field is called.
        var frames = (int)wave.SampleCount;
        var channels = (int)Math.Max(1, wave.Channels);
        var left = new float[frames];
        var data = Raylib.LoadWaveSamples(wave);
        if (data == null) return left;
        for (var i = 0; i < frames; i++) left[i] = data[i * channels];
        Raylib.UnloadWaveSamples(data);
        return left;
    }
}
