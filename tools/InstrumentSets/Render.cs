using MeltySynth;

namespace Vellacord.Tools.InstrumentSets;

/// <summary>Renders one note of an instrument as the grand piano's samples are cut: stereo, 48 kHz, 3 s, faded out.</summary>
static class Render
{
    public const int SampleRate = 48000;
    public const double Length = 3.0;
    public const double Fade = 0.8;
    public const double PeakDb = -3.0;

    const int Frames = (int)(SampleRate * Length);

    public static (float[] Left, float[] Right) Note(SoundFont soundFont, InstrumentSet instrument, int key)
    {
        var synth = new Synthesizer(soundFont, new SynthesizerSettings(SampleRate));
        synth.ProcessMidiMessage(0, 0xC0, instrument.Program, 0);
        var left = new float[Frames];
        var right = new float[Frames];
        var hold = (int)(SampleRate * instrument.HoldSeconds);
        synth.NoteOn(0, key, Catalogue.Velocity);
        synth.Render(left.AsSpan(0, hold), right.AsSpan(0, hold));
        synth.NoteOff(0, key);
        synth.Render(left.AsSpan(hold), right.AsSpan(hold));
        FadeOut(left);
        FadeOut(right);
        return (left, right);
    }

    /// <summary>A half-cosine fade over the last <see cref="Fade"/> seconds, ending in silence.</summary>
    static void FadeOut(float[] samples)
    {
        var fadeFrames = (int)(SampleRate * Fade);
        var start = samples.Length - fadeFrames;
        for (var i = 0; i < fadeFrames; i++)
        {
            var gain = 0.5 * (1 + Math.Cos(Math.PI * (i + 1) / fadeFrames));
            samples[start + i] = (float)(samples[start + i] * gain);
        }
    }

    /// <summary>
    /// The grand piano's loudness: the RMS of the first second of its keys 48 to 84, mixed to mono
    /// (as sox's stat measures it), averaged over those keys.
    /// </summary>
    public const double PianoRms = 0.0895;

    public const int LoudnessFirstKey = 48;
    public const int LoudnessLastKey = 84;

    public static float Peak(IEnumerable<(float[] Left, float[] Right)> notes) =>
        notes.Max(n => Math.Max(n.Left.Max(Math.Abs), n.Right.Max(Math.Abs)));

    /// <summary>The RMS of a note's first second, mixed to mono.</summary>
    public static double FirstSecondRms((float[] Left, float[] Right) note)
    {
        double sum = 0;
        for (var i = 0; i < SampleRate; i++)
        {
            var mono = (note.Left[i] + note.Right[i]) / 2.0;
            sum += mono * mono;
        }
        return Math.Sqrt(sum / SampleRate);
    }

    /// <summary>
    /// The one gain of a set: as loud as the grand piano over the melody's keys, so switching
    /// instruments keeps the level (and four-voice chords do not clip), and never a peak above
    /// <see cref="PeakDb"/>.
    /// </summary>
    public static float GainFor(IReadOnlyList<(float[] Left, float[] Right)> notes, int firstKey)
    {
        var melody = notes.Skip(LoudnessFirstKey - firstKey).Take(LoudnessLastKey - LoudnessFirstKey + 1).ToList();
        var rms = melody.Average(FirstSecondRms);
        var peak = Peak(notes);
        var byLoudness = rms > 0 ? PianoRms / rms : 1;
        var byPeak = peak > 0 ? Math.Pow(10, PeakDb / 20) / peak : 1;
        return (float)Math.Min(byLoudness, byPeak);
    }

    /// <summary>A 32-bit float stereo WAV, which oggenc reads without dithering.</summary>
    public static byte[] Wav(float[] left, float[] right, float gain)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var dataBytes = left.Length * 2 * sizeof(float);
        w.Write("RIFF"u8);
        w.Write(4 + 8 + 16 + 8 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)3); // IEEE float
        w.Write((short)2);
        w.Write(SampleRate);
        w.Write(SampleRate * 2 * sizeof(float));
        w.Write((short)(2 * sizeof(float)));
        w.Write((short)32);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < left.Length; i++)
        {
            w.Write(left[i] * gain);
            w.Write(right[i] * gain);
        }
        w.Flush();
        return stream.ToArray();
    }
}
