// What the recording sounds: its spectrum, where notes start, and the pitch classes each brings.

static class Fft
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, double[]> windows = new();

    /// <summary>
    /// Magnitudes of a Hann-windowed stretch of the recording, zero-padded to <paramref name="size"/>,
    /// added over the channels; scaled so that a full-scale sine in one channel reads about 1.
    /// </summary>
    public static double[] Magnitudes(Recording r, int start, int length, int size)
    {
        var mag = new double[size / 2];
        length = Math.Min(length, size);
        var window = windows.GetOrAdd(length, n => Enumerable.Range(0, n).Select(i => 0.5 * (1 - Math.Cos(2 * Math.PI * i / Math.Max(1, n - 1)))).ToArray());
        var scale = 4.0 / Math.Max(1, length);
        var re = new double[size];
        var im = new double[size];
        foreach (var x in r.Channels)
        {
            Array.Clear(re);
            Array.Clear(im);
            var from = Math.Max(0, -start);
            var to = Math.Min(length, x.Length - start);
            for (var i = from; i < to; i++) re[i] = x[start + i] * window[i];
            Vellacord.Platform.Fft.Transform(re, im);
            for (var k = 0; k < mag.Length; k++) mag[k] += Math.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
        }
        return mag;
    }
}

/// <summary>
/// Where notes start: rises of energy in bands of a third of an octave, in decibels, summed over
/// the bands. A new key rises in its own bands even while louder ones ring elsewhere.
/// </summary>
static class Onsets
{
    public const double Hop = 0.01;
    const int Frame = 2048;
    const int Lag = 3;
    const int Memory = 6;
    const double FloorDb = 60;
    // Only bands within this of the hop's loudest count: a new key sounds near the top.
    const double NearDb = 30;

    /// <summary>The onset strength of every hop: the summed rise over the last <see cref="Lag"/> hops.</summary>
    public static double[] Strength(Recording r)
    {
        var hop = (int)(r.Rate * Hop);
        var frames = Math.Max(0, (r.Length - Frame) / hop);
        var edges = new List<int>();
        for (var hz = 80.0; hz < 5000; hz *= Math.Pow(2, 1 / 3.0))
        {
            var bin = (int)Math.Round(hz * Frame / r.Rate);
            if (edges.Count == 0 || bin > edges[^1]) edges.Add(bin);
        }
        var bands = edges.Count - 1;
        var level = new double[frames, bands];
        Parallel.For(0, frames, f =>
        {
            var mag = Fft.Magnitudes(r, f * hop, Frame, Frame);
            for (var b = 0; b < bands; b++)
            {
                double energy = 0;
                for (var k = edges[b]; k < edges[b + 1]; k++) energy += mag[k] * mag[k];
                level[f, b] = 10 * Math.Log10(energy + 1e-20);
            }
        });
        var loudest = double.NegativeInfinity;
        foreach (var l in level) loudest = Math.Max(loudest, l);
        // Levels far below the loudest are left out: the decay of a quiet partial wobbles.
        var floor = loudest - FloorDb;
        var strength = new double[frames];
        // Before the first hop the recording counts as silent, so a sound at its very start rises too.
        for (var f = 0; f < frames; f++)
        {
            double rise = 0;
            var frameLoudest = double.NegativeInfinity;
            for (var b = 0; b < bands; b++) frameLoudest = Math.Max(frameLoudest, level[f, b]);
            var near = Math.Max(floor, frameLoudest - NearDb);
            for (var b = 0; b < bands; b++)
            {
                if (level[f, b] < near) continue;
                // Against the loudest of the hops before, so the wobble of two keys beating is no rise.
                var before = near;
                for (var g = Math.Max(0, f - Lag - Memory); g <= f - Lag; g++) before = Math.Max(before, level[g, b]);
                rise += Math.Max(0, level[f, b] - before);
            }
            strength[f] = rise;
        }
        return strength;
    }

    /// <summary>The time a hop's strength stands for: its window takes in the attack near its end.</summary>
    public static double TimeOf(Recording r, int f) => f == 0 ? 0 : ((int)(r.Rate * Hop) * f + 0.75 * Frame) / r.Rate;

    // How much more a rise must reach within 50 ms of a cut-out dropout: the sound coming back can
    // rise by up to about 10 dB with no key behind it.
    public const double SpliceMarginDb = 2;

    /// <summary>The onsets, each with the time its last rise came after it (a chord's keys, frame by frame).</summary>
    public static List<(double At, double Spread)> Find(Recording r, double[] strength, double minGap, double threshold)
    {
        var onsets = new List<(double At, double Spread)>();
        for (var f = 0; f + 1 < strength.Length; f++)
        {
            if (strength[f] < threshold || (f > 0 && strength[f] < strength[f - 1]) || strength[f] < strength[f + 1]) continue;
            var t = TimeOf(r, f);
            if (strength[f] < threshold + SpliceMarginDb && r.SplicedNear(t, 0.05)) continue;
            if (onsets.Count > 0 && t - onsets[^1].At < minGap) onsets[^1] = (onsets[^1].At, t - onsets[^1].At);
            else onsets.Add((t, 0));
        }
        return onsets;
    }
}

/// <summary>The pitch classes that begin to sound at an onset: what the spectrum after it has beyond the spectrum before.</summary>
static class Chroma
{
    public static readonly string[] Names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    const int Size = 16384;

    public static double[] NewSound(Recording r, double onset, double next)
    {
        // Up to a quarter second after the onset, stopping short of the next one; the same length before.
        var length = Math.Clamp(Math.Min(0.25, next - onset - 0.01), 0.06, 0.25);
        var n = (int)(length * r.Rate);
        var start = (int)(onset * r.Rate);
        var after = Fft.Magnitudes(r, start, n, Size);
        var before = Fft.Magnitudes(r, start - n - (int)(0.005 * r.Rate), n, Size);
        return Keys(after, before, r.Rate);
    }

    const int Harmonics = 8;
    const double Cents = 35;

    /// <summary>
    /// The keys that begin to sound, found one at a time: the key whose harmonics hold the most new
    /// sound is taken and its harmonics are taken out of the spectrum, as far as a smooth row of
    /// harmonics explains them, so another key sharing one of them keeps what is left.
    /// </summary>
    static double[] Keys(double[] after, double[] before, int rate)
    {
        var rise = new double[after.Length];
        for (var k = 0; k < rise.Length; k++) rise[k] = Math.Max(0, after[k] - before[k]);
        double BinOf(double hz) => hz * Size / rate;
        (int from, int to) Around(double hz) => ((int)Math.Floor(BinOf(hz * Math.Pow(2, -Cents / 1200))), (int)Math.Ceiling(BinOf(hz * Math.Pow(2, Cents / 1200))));
        double[] Partials(int key)
        {
            var f0 = 440 * Math.Pow(2, (key - 69) / 12.0);
            var a = new double[Harmonics];
            for (var h = 1; h <= Harmonics; h++)
            {
                var (from, to) = Around(f0 * h);
                if (to >= rise.Length - 1) break;
                for (var k = Math.Max(1, from); k <= to; k++) a[h - 1] = Math.Max(a[h - 1], rise[k]);
            }
            return a;
        }
        var chroma = new double[12];
        double first = 0;
        for (var pick = 0; pick < 8; pick++)
        {
            var (best, bestKey) = (0.0, -1);
            for (var key = 24; key <= 100; key++)
            {
                var a = Partials(key);
                double s = 0;
                for (var h = 0; h < Harmonics; h++) s += a[h] / Math.Sqrt(h + 1);
                if (s > best) (best, bestKey) = (s, key);
            }
            if (bestKey < 0 || best < 0.1 * first) break;
            if (pick == 0) first = best;
            chroma[bestKey % 12] += best;
            var partials = Partials(bestKey);
            var f0 = 440 * Math.Pow(2, (bestKey - 69) / 12.0);
            for (var h = 0; h < Harmonics; h++)
            {
                if (partials[h] <= 0) continue;
                // A partial far above its neighbours is another key's as well.
                var neighbours = h == 0 ? partials[0] : h + 1 < Harmonics ? (partials[h - 1] + partials[h + 1]) / 2 : partials[h - 1];
                var keep = 1 - Math.Min(partials[h], neighbours) / partials[h];
                var (from, to) = Around(f0 * (h + 1));
                for (var k = Math.Max(1, from); k <= Math.Min(to, rise.Length - 1); k++) rise[k] *= keep;
            }
        }
        return chroma;
    }

    public static int[] Strongest(double[] chroma, int count) =>
        Enumerable.Range(0, 12).Where(pc => chroma[pc] > 0).OrderByDescending(pc => chroma[pc]).Take(count).ToArray();

    public static string Describe(double[] chroma, int count)
    {
        var max = chroma.Max();
        return max <= 0 ? "nothing new" : string.Join(" ", Strongest(chroma, count).Select(pc => $"{Names[pc]}({chroma[pc] / max:F2})"));
    }

    /// <summary>How well a combo's pitch classes fit what was heard, 0 to 1 (cosine; the highest key counts double).</summary>
    public static double Fit(Combo c, double[] chroma)
    {
        var want = new double[12];
        foreach (var key in c.Keys) want[key % 12] = 1;
        want[c.Keys[^1] % 12] = 2;
        double dot = 0, a = 0, b = 0;
        for (var pc = 0; pc < 12; pc++)
        {
            dot += want[pc] * chroma[pc];
            a += want[pc] * want[pc];
            b += chroma[pc] * chroma[pc];
        }
        return a <= 0 || b <= 0 ? 0 : dot / Math.Sqrt(a * b);
    }
}
