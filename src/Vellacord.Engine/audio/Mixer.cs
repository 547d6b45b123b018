namespace Vellacord.Platform;

/// <summary>
/// Mixes the voices of every pool into 16-bit stereo for the audio device. The device's thread
/// calls <see cref="Render"/> for each short period; plays from the game's thread join at the next
/// period, so a sample starts within one period of the frame that asked for it.
/// </summary>
public sealed class Mixer
{
    internal sealed class Voice
    {
        public required MixerSoundPool Owner;
        public required SampleSlot Slot;
        public required int StreamId;
        public required float LeftGain;
        public required float RightGain;
        public required double Step;
        public double Position;
        public int LoopsLeft;
    }

    internal readonly object Gate = new();
    internal readonly List<Voice> Voices = new();
    float[] sum = Array.Empty<float>();
    long framesRendered;

    public Mixer(int sampleRate, SampleBank bank)
    {
        SampleRate = sampleRate;
        Bank = bank;
    }

    public int SampleRate { get; }

    public SampleBank Bank { get; }

    /// <summary>Frames handed to the device so far.</summary>
    public long FramesRendered => Interlocked.Read(ref framesRendered);

    /// <summary>True while any voice sounds or waits for its sound.</summary>
    public bool Sounding
    {
        get
        {
            lock (Gate) return Voices.Count > 0;
        }
    }

    /// <summary>A pool of its own with a voice limit, over this mixer's voices.</summary>
    public MixerSoundPool CreatePool(int maxStreams) => new(this, maxStreams);

    /// <summary>Fills <paramref name="output"/> (stereo, left first) with the next frames of every voice.</summary>
    public void Render(Span<short> output)
    {
        var frames = output.Length / 2;
        if (sum.Length < frames * 2) sum = new float[frames * 2];
        var mix = sum.AsSpan(0, frames * 2);
        mix.Clear();
        lock (Gate)
        {
            for (var v = Voices.Count - 1; v >= 0; v--)
            {
                var voice = Voices[v];
                if (!voice.Slot.Done) continue;
                if (voice.Slot.Pcm is not { } pcm || !MixVoice(voice, pcm, mix, frames)) Voices.RemoveAt(v);
            }
        }
        for (var i = 0; i < mix.Length; i++)
        {
            var s = mix[i];
            output[i] = s >= short.MaxValue ? short.MaxValue : s <= short.MinValue ? short.MinValue : (short)s;
        }
        output[(frames * 2)..].Clear();
        Interlocked.Add(ref framesRendered, frames);
    }

    // Adds a voice's next frames; false once it has ended.
    static bool MixVoice(Voice voice, PcmSample pcm, Span<float> mix, int frames)
    {
        var data = pcm.Data;
        var length = pcm.Frames;
        if (length == 0) return false;
        var (gl, gr) = (voice.LeftGain, voice.RightGain);
        var i = 0;
        while (i < frames)
        {
            if (voice.Position >= length)
            {
                if (voice.LoopsLeft == 0) return false;
                if (voice.LoopsLeft > 0) voice.LoopsLeft--;
                voice.Position -= length;
            }
            if (voice.Step == 1)
            {
                // The usual case: whole frames, no interpolation.
                var at = (int)voice.Position;
                var n = Math.Min(frames - i, length - at);
                for (var k = 0; k < n; k++)
                {
                    mix[2 * (i + k)] += data[2 * (at + k)] * gl;
                    mix[2 * (i + k) + 1] += data[2 * (at + k) + 1] * gr;
                }
                i += n;
                voice.Position += n;
            }
            else
            {
                var at = (int)voice.Position;
                var frac = (float)(voice.Position - at);
                var next = Math.Min(at + 1, length - 1);
                mix[2 * i] += (data[2 * at] + (data[2 * next] - data[2 * at]) * frac) * gl;
                mix[2 * i + 1] += (data[2 * at + 1] + (data[2 * next + 1] - data[2 * at + 1]) * frac) * gr;
                i++;
                voice.Position += voice.Step;
            }
        }
        return true;
    }
}

/// <summary>A pool over the shared mixer: its own voices, at most <see cref="MaxStreams"/> of them.</summary>
public sealed class MixerSoundPool : ISoundPool
{
    readonly Mixer mixer;
    float[] block = Array.Empty<float>();
    int nextStream;

    internal MixerSoundPool(Mixer mixer, int maxStreams)
    {
        this.mixer = mixer;
        MaxStreams = Math.Max(1, maxStreams);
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
        return mixer.Bank.Add(Path.GetFullPath(file));
    }

    public int Load(string name, ReadOnlyMemory<byte> encoded)
    {
        if (!OggData.LooksLikeOgg(encoded.Span))
        {
            Log.Warning($"Sound \"{name}\" is not OGG data");
            return 0;
        }
        return mixer.Bank.Add(name, encoded);
    }

    public bool IsReady(int soundId) => mixer.Bank.IsReady(soundId);

    public void Prepare(int soundId) => mixer.Bank.Want(soundId);

    public void Unload(int soundId)
    {
        lock (mixer.Gate) mixer.Voices.RemoveAll(v => v.Slot == mixer.Bank.Get(soundId));
        mixer.Bank.Release(soundId);
    }

    public int Play(int soundId, float leftVolume, float rightVolume = -1, int priority = 1, int loop = 0, float rate = 1)
    {
        var slot = mixer.Bank.Get(soundId);
        if (slot is null || (slot.Done && slot.Pcm is null)) return 0;
        // A sound not decoded yet starts decoding now; its voice waits for it.
        mixer.Bank.Want(soundId);
        if (rightVolume < 0) rightVolume = leftVolume;
        var step = rate > 0 && float.IsFinite(rate) ? rate : 1;
        lock (mixer.Gate)
        {
            var mine = 0;
            var oldest = -1;
            for (var i = 0; i < mixer.Voices.Count; i++)
            {
                if (mixer.Voices[i].Owner != this) continue;
                if (oldest < 0) oldest = i;
                mine++;
            }
            // The oldest voice of this pool gives way; others' voices are theirs.
            while (mine >= MaxStreams)
            {
                mixer.Voices.RemoveAt(oldest);
                mine--;
                oldest = mixer.Voices.FindIndex(v => v.Owner == this);
            }
            var (left, right) = Gains(leftVolume, rightVolume);
            var voice = new Mixer.Voice
            {
                Owner = this,
                Slot = slot,
                StreamId = ++nextStream,
                LeftGain = left,
                RightGain = right,
                Step = step,
                LoopsLeft = loop,
            };
            mixer.Voices.Add(voice);
            return voice.StreamId;
        }
    }

    /// <summary>
    /// The loudness of the louder side, placed by a constant-power pan: a centred sound is 3 dB
    /// down on each side, so a chord of four keys keeps its headroom.
    /// </summary>
    internal static (float left, float right) Gains(float leftVolume, float rightVolume)
    {
        var l = Math.Clamp(leftVolume, 0, 1);
        var r = Math.Clamp(rightVolume, 0, 1);
        var pan = l + r > 0 ? l / (l + r) : 0.5f;
        var loud = MathF.Max(l, r);
        return (loud * MathF.Sin(pan * MathF.PI / 2), loud * MathF.Cos(pan * MathF.PI / 2));
    }

    public void StopAll()
    {
        lock (mixer.Gate) mixer.Voices.RemoveAll(v => v.Owner == this);
    }

    /// <summary>Voices of this pool still sounding or waiting for their sound.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (mixer.Gate) return mixer.Voices.Count(v => v.Owner == this);
        }
    }

    public bool GetSpectrum(float[] bands)
    {
        var n = 2 * bands.Length;
        if (block.Length != n) block = new float[n];
        Array.Clear(block);
        lock (mixer.Gate)
        {
            foreach (var v in mixer.Voices)
            {
                if (v.Owner != this || v.Slot.Pcm is not { } pcm) continue;
                // What is heard now: the left channel just before the voice's place in the mix.
                var data = pcm.Data;
                var end = (long)v.Position;
                var gain = v.LeftGain / 32768f;
                for (var i = 0; i < n; i++)
                {
                    var at = end - n + i;
                    if (at >= 0 && at < pcm.Frames) block[i] += data[2 * at] * gain;
                }
            }
        }
        Spectrum.Compute(block, bands);
        return true;
    }
}
