// Onsets paired with combos in order, and the report of how the heard play's timing stretched.

/// <summary>
/// Pairs combos with onsets in order: as many pairs as possible, and among those the best fit of
/// pitch classes, so a missing or extra onset is skipped where the sound fits least.
/// </summary>
static class Align
{
    public static List<(int combo, int onset)> Pair(List<Combo> combos, List<double[]> heard)
    {
        var (n, m) = (combos.Count, heard.Count);
        if (n == 0 || m == 0) return new();
        // Banded when the counts are close, so a long song stays quick.
        var band = Math.Abs(n - m) + 50;
        const double PairWorth = 1e6;
        var score = new double[n + 1, m + 1];
        var move = new byte[n + 1, m + 1];
        for (var i = 0; i <= n; i++)
        {
            for (var j = 0; j <= m; j++)
            {
                if (i == 0 && j == 0) continue;
                var best = double.NegativeInfinity;
                byte how = 0;
                if (i > 0 && score[i - 1, j] > best) (best, how) = (score[i - 1, j], 1);
                if (j > 0 && score[i, j - 1] > best) (best, how) = (score[i, j - 1], 2);
                if (i > 0 && j > 0 && Math.Abs((i - 1) * (double)m / n - (j - 1)) <= band)
                {
                    var paired = score[i - 1, j - 1] + PairWorth + Chroma.Fit(combos[i - 1], heard[j - 1]);
                    if (paired > best) (best, how) = (paired, 3);
                }
                (score[i, j], move[i, j]) = (best, how);
            }
        }
        var pairs = new List<(int, int)>();
        for (int i = n, j = m; i > 0 || j > 0;)
        {
            switch (move[i, j])
            {
                case 3: pairs.Add((i - 1, j - 1)); i--; j--; break;
                case 1: i--; break;
                default: j--; break;
            }
        }
        pairs.Reverse();
        return pairs;
    }
}

static class Report
{
    /// <summary>How much longer the heard combos took than the song's own timing, and where the longest waits are.</summary>
    public static void Stretch(List<Combo> combos, List<double> onsets, List<(int combo, int onset)> pairs)
    {
        if (pairs.Count < 2) return;
        var (a, b) = (pairs[0], pairs[^1]);
        var songSpan = combos[b.combo].Seconds - combos[a.combo].Seconds;
        var heardSpan = onsets[b.onset] - onsets[a.onset];
        if (songSpan > 0) Console.WriteLine($"timing: {heardSpan:F1} s heard for {songSpan:F1} s of song, {heardSpan / songSpan:F2} times as long");
        var gaps = pairs.Zip(pairs.Skip(1))
            .Select(p => (p.First.combo, heard: onsets[p.Second.onset] - onsets[p.First.onset], song: combos[p.Second.combo].Seconds - combos[p.First.combo].Seconds))
            .ToList();
        var longest = gaps.MaxBy(g => g.heard);
        Console.WriteLine($"longest wait between two heard combos: {longest.heard:F2} s after combo {longest.combo + 1} ({longest.song:F2} s in the song)");
    }

    /// <summary>Stretches below -60 dBFS between the first and the last onset.</summary>
    public static void Silence(Recording r, List<double> onsets)
    {
        if (onsets.Count < 2) return;
        var block = r.Rate / 20;
        var from = (int)(onsets[0] * r.Rate);
        var to = (int)Math.Min(r.Length, onsets[^1] * r.Rate);
        var stretches = new List<(double at, double length)>();
        var quietSince = -1;
        for (var at = from; at + block <= to; at += block)
        {
            double sum = 0;
            foreach (var c in r.Channels)
                for (var i = at; i < at + block; i++) sum += c[i] * c[i];
            var quiet = Math.Sqrt(sum / (block * r.Channels.Length)) < 1e-3;
            if (quiet && quietSince < 0) quietSince = at;
            if ((!quiet || at + 2 * block > to) && quietSince >= 0)
            {
                var length = (at - quietSince) / (double)r.Rate;
                if (length >= 0.5) stretches.Add((quietSince / (double)r.Rate, length));
                quietSince = -1;
            }
        }
        Console.WriteLine(stretches.Count == 0
            ? "silent stretches (below -60 dBFS for 0.5 s or more) between the first and last onset: none"
            : $"silent stretches (below -60 dBFS for 0.5 s or more) between the first and last onset: {stretches.Count}, " +
              string.Join(", ", stretches.Take(8).Select(s => $"{s.length:F1} s at {r.FileTime(s.at):F1} s")));
    }

    public static void Damage(Recording r)
    {
        Console.WriteLine($"samples at full scale (clipped), over all channels: {r.Clipped}");
        Console.WriteLine(r.Dropouts.Count == 0
            ? "dropouts (2 ms or more of exact silence inside the sound): none"
            : $"dropouts (2 ms or more of exact silence inside the sound, left out of the analysis): {r.Dropouts.Count}, " +
              string.Join(", ", r.Dropouts.Take(8).Select(d => $"{d.Length * 1000:F1} ms at {d.At:F2} s")) + (r.Dropouts.Count > 8 ? ", ..." : ""));
    }
}
