namespace Vellacord.Platform;

/// <summary>Magnitude spectrum of a block of samples: Hamming window, then a radix-2 FFT.</summary>
static class Spectrum
{
    // Reused by the game's thread, the only caller; a frame allocates nothing here.
    [ThreadStatic] static double[]? reBuffer;
    [ThreadStatic] static double[]? imBuffer;

    /// <summary>
    /// Fills <paramref name="bands"/> with the magnitudes of the first bands.Length bins of the
    /// windowed block, scaled so a full-scale sine at a bin's frequency reads about 1 there.
    /// The block is zero-padded to a power of two at least twice the band count.
    /// </summary>
    public static void Compute(ReadOnlySpan<float> block, float[] bands)
    {
        if (bands.Length == 0) return;
        var n = 1;
        while (n < 2 * bands.Length || n < block.Length) n <<= 1;
        if (reBuffer is null || reBuffer.Length != n)
        {
            reBuffer = new double[n];
            imBuffer = new double[n];
        }
        var re = reBuffer;
        var im = imBuffer!;
        Array.Clear(re);
        Array.Clear(im);
        var windowSum = 0.0;
        var m = block.Length;
        for (var i = 0; i < m; i++)
        {
            var w = m == 1 ? 1 : 0.54 - 0.46 * Math.Cos(2 * Math.PI * i / (m - 1));
            re[i] = block[i] * w;
            windowSum += w;
        }
        Fft.Transform(re, im);
        var scale = windowSum > 0 ? 2 / windowSum : 0;
        // With padding, n / (2 * bands) bins share a band; take the bin at each band's start.
        var stride = n / (2 * bands.Length);
        for (var k = 0; k < bands.Length; k++)
        {
            var b = k * Math.Max(1, stride);
            bands[k] = (float)(Math.Sqrt(re[b] * re[b] + im[b] * im[b]) * scale);
        }
    }
}
