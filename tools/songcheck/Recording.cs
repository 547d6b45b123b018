// The recording under check, read from its WAV file with the dropouts of a loaded machine cut out.
using System.Text;

/// <summary>
/// A recording, each channel kept apart (a stereo piano mixed to one channel loses partials where
/// its two microphones are out of phase), with its dropouts cut out; times stay those of the file.
/// </summary>
sealed record Recording(float[][] Channels, int Rate, double Peak, int Clipped, List<(double At, double Length)> Dropouts, List<(int At, int Removed)> Cuts)
{
    public int Length => Channels[0].Length;

    /// <summary>Seconds to the last sample of any channel above -60 dBFS.</summary>
    public double SoundEnd()
    {
        var last = 0;
        foreach (var channel in Channels)
        {
            for (var i = channel.Length - 1; i > last; i--)
            {
                if (MathF.Abs(channel[i]) <= 1e-3f) continue;
                last = i;
                break;
            }
        }
        return last / (double)Rate;
    }

    /// <summary>Whether a dropout was cut out within <paramref name="seconds"/> of a moment of the kept sound.</summary>
    public bool SplicedNear(double t, double seconds) => Cuts.Any(c => Math.Abs(c.At / (double)Rate - t) <= seconds);

    /// <summary>Where a moment of the kept sound lies in the recorded file, in seconds.</summary>
    public double FileTime(double t)
    {
        var at = t * Rate;
        var removed = 0;
        foreach (var cut in Cuts)
        {
            if (cut.At > at) break;
            removed = cut.Removed;
        }
        return (at + removed) / Rate;
    }
}

/// <summary>WAV files as parec, sox and most tools write them.</summary>
static class Wav
{
    public static Recording Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || Text(bytes, 0) != "RIFF" || Text(bytes, 8) != "WAVE") throw new InvalidDataException($"{path} is not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = Text(bytes, at);
            long size = BitConverter.ToUInt32(bytes, at + 4);
            var body = at + 8;
            if (id == "fmt " && size >= 16 && body + 16 <= bytes.Length)
            {
                format = BitConverter.ToUInt16(bytes, body);
                channels = BitConverter.ToUInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
                // WAVE_FORMAT_EXTENSIBLE names the real format in the first bytes of its sub-format.
                if (format == 0xFFFE && size >= 26 && body + 26 <= bytes.Length) format = BitConverter.ToUInt16(bytes, body + 24);
            }
            else if (id == "data")
            {
                // A recording stopped by a signal may leave the size unwritten: the data runs to the end.
                if (size == 0 || size == uint.MaxValue || body + size > bytes.Length) size = bytes.Length - body;
                if (channels == 0) throw new InvalidDataException($"{path}: the data comes before the format");
                return new Decoder(format, channels, rate, bits, path).Decode(bytes.AsSpan(body, (int)size));
            }
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException($"{path} has no sound data");
    }

    static string Text(byte[] b, int at) => at + 4 <= b.Length ? Encoding.ASCII.GetString(b, at, 4) : "";

    sealed record Decoder(int Format, int Channels, int Rate, int Bits, string Path)
    {
        public Recording Decode(ReadOnlySpan<byte> data)
        {
            var width = Bits / 8;
            var known = (Format == 1 && Bits is 8 or 16 or 24 or 32) || (Format == 3 && Bits is 32 or 64);
            if (!known || Channels < 1 || Rate < 8000) throw new InvalidDataException($"{Path}: unsupported WAV (format {Format}, {Bits} bits, {Channels} channels, {Rate} Hz)");
            var frames = data.Length / (width * Channels);
            var channels = new float[Channels][];
            for (var c = 0; c < Channels; c++) channels[c] = new float[frames];
            double peak = 0;
            var clipped = 0;
            for (var f = 0; f < frames; f++)
            {
                for (var c = 0; c < Channels; c++)
                {
                    var v = Sample(data.Slice((f * Channels + c) * width, width));
                    peak = Math.Max(peak, Math.Abs(v));
                    if (Math.Abs(v) >= 0.999) clipped++;
                    channels[c][f] = (float)v;
                }
            }
            return Splice(channels, peak, clipped);
        }

        /// <summary>
        /// Cuts out the dropouts: every channel at exactly zero for 2 to 200 ms right after sound,
        /// which real sound never does and an output that ran dry does. The cut is cross-faded over
        /// 5 ms, since a bare splice clicks and a click rises like a note.
        /// </summary>
        Recording Splice(float[][] channels, double peak, int clipped)
        {
            var frames = channels[0].Length;
            bool Silent(int f)
            {
                foreach (var c in channels)
                    if (c[f] != 0) return false;
                return true;
            }
            double LoudestBefore(int f, int span)
            {
                double m = 0;
                for (var i = Math.Max(0, f - span); i < f; i++)
                    foreach (var c in channels) m = Math.Max(m, Math.Abs(c[i]));
                return m;
            }
            var (shortest, longest, fade) = (Rate / 500, Rate / 5, Rate / 200);
            var kept = channels.Select(_ => new List<float>(frames)).ToArray();
            var dropouts = new List<(double, double)>();
            var cuts = new List<(int, int)>();
            var removed = 0;
            for (var i = 0; i < frames;)
            {
                var run = i;
                while (run < frames && Silent(run)) run++;
                var length = run - i;
                if (length >= shortest && length <= longest && run + fade < frames && kept[0].Count >= fade && LoudestBefore(i, shortest) >= 0.002)
                {
                    dropouts.Add((i / (double)Rate, length / (double)Rate));
                    for (var c = 0; c < channels.Length; c++)
                    {
                        for (var k = 0; k < fade; k++)
                        {
                            var w = 0.5 - 0.5 * Math.Cos(Math.PI * (k + 0.5) / fade);
                            var at = kept[c].Count - fade + k;
                            kept[c][at] = (float)(kept[c][at] * (1 - w) + channels[c][run + k] * w);
                        }
                    }
                    removed += length + fade;
                    cuts.Add((kept[0].Count, removed));
                    i = run + fade;
                    continue;
                }
                for (var end = Math.Max(run, i + 1); i < end; i++)
                    for (var c = 0; c < channels.Length; c++) kept[c].Add(channels[c][i]);
            }
            return new Recording(kept.Select(k => k.ToArray()).ToArray(), Rate, peak, clipped, dropouts, cuts);
        }

        double Sample(ReadOnlySpan<byte> s) => (Format, Bits) switch
        {
            (1, 8) => (s[0] - 128) / 128.0,
            (1, 16) => BitConverter.ToInt16(s) / 32768.0,
            (1, 24) => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608.0,
            (1, 32) => BitConverter.ToInt32(s) / 2147483648.0,
            (3, 32) => BitConverter.ToSingle(s),
            _ => BitConverter.ToDouble(s),
        };
    }
}
