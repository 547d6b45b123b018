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

    public static float Peak(IEnumerable<(float[] Left, float[] Right)> notes) =>
        notes.Max(n => Math.Max(n.Left.Max(Math.Abs), n.Right.Max(Math.Abs)));

    /// <summary>The one gain that puts the loudest peak of a set at <see cref="PeakDb"/>.</summary>
    public static float GainFor(float peak) => peak > 0 ? (float)(Math.Pow(10, PeakDb / 20) / peak) : 1f;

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
