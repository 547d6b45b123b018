// Compares the timbre of two recordings of the game (16-bit PCM WAV, as parec writes them):
//   dotnet run tools/scripts/timbre.cs -- A.wav B.wav [--min-ratio R]
// Prints each one's spectral centroid (the power-weighted mean frequency of its sounding parts)
// and its brightness, the share of its power above 1 kHz, and exits 1 when the brighter one's share
// is less than R times (default 1.5) the other's, i.e. when the two do not sound clearly different.
// (The centroid of a song with chords sits near its bass either way; the brightness tells apart
// instruments whose overtones differ.)
#:project ../../src/Vellacord.Engine/Vellacord.Engine.csproj
using System.Globalization;
using Vellacord.Platform;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: timbre.cs A.wav B.wav [--min-ratio R]");
    return 2;
}
var minRatio = 1.5;
if (args.Length >= 4 && args[2] == "--min-ratio") minRatio = double.Parse(args[3], CultureInfo.InvariantCulture);

var a = Measure(args[0]);
var b = Measure(args[1]);
foreach (var (name, m) in new[] { (args[0], a), (args[1], b) })
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: spectral centroid {m.Centroid:0} Hz, {100 * m.High:0.0} % of the power above 1 kHz, {m.Frames} sounding frames"));
}
var ratio = Math.Max(a.High, b.High) / Math.Max(1e-9, Math.Min(a.High, b.High));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"brightness {ratio:0.00} times apart (at least {minRatio:0.00} asked), centroids {a.Centroid:0} and {b.Centroid:0} Hz"));
return ratio >= minRatio ? 0 : 1;

static (double Centroid, double High, int Frames) Measure(string path)
{
    var (samples, rate) = ReadWav(path);
    const int size = 4096;
    var window = Enumerable.Range(0, size).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size)).ToArray();
    var power = new double[size / 2];
    var frames = new List<double[]>();
    var energies = new List<double>();
    for (var start = 0; start + size <= samples.Length; start += size / 2)
    {
        var re = new double[size];
        var im = new double[size];
        for (var i = 0; i < size; i++) re[i] = samples[start + i] * window[i];
        Fft.Transform(re, im);
        var spectrum = new double[size / 2];
        for (var k = 0; k < size / 2; k++) spectrum[k] = re[k] * re[k] + im[k] * im[k];
        frames.Add(spectrum);
        energies.Add(spectrum.Sum());
    }
    // Only frames within 40 dB of the loudest count: silence between taps says nothing of timbre.
    var loudest = energies.Max();
    var used = 0;
    for (var f = 0; f < frames.Count; f++)
    {
        if (energies[f] < loudest * 1e-4) continue;
        used++;
        for (var k = 0; k < power.Length; k++) power[k] += frames[f][k];
    }
    double total = 0, weighted = 0, high = 0;
    for (var k = 1; k < power.Length; k++)
    {
        var hz = k * (double)rate / size;
        total += power[k];
        weighted += power[k] * hz;
        if (hz >= 1000) high += power[k];
    }
    return (weighted / total, high / total, used);
}

static (double[] Samples, int Rate) ReadWav(string path)
{
    var bytes = File.ReadAllBytes(path);
    int channels = 2, rate = 44100, bits = 16, at = 12;
    while (at + 8 <= bytes.Length)
    {
        var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
        var length = BitConverter.ToInt32(bytes, at + 4);
        if (id == "fmt ")
        {
            channels = BitConverter.ToInt16(bytes, at + 10);
            rate = BitConverter.ToInt32(bytes, at + 12);
            bits = BitConverter.ToInt16(bytes, at + 22);
        }
        else if (id == "data")
        {
            if (bits != 16) throw new InvalidDataException($"{path}: only 16-bit PCM is read");
            // parec leaves the length open while it records; take what is there.
            var end = length <= 0 || at + 8 + (long)length > bytes.Length ? bytes.Length : at + 8 + length;
            var count = (end - at - 8) / (2 * channels);
            var mono = new double[count];
            for (var i = 0; i < count; i++)
            {
                double sum = 0;
                for (var c = 0; c < channels; c++) sum += BitConverter.ToInt16(bytes, at + 8 + 2 * (i * channels + c));
                mono[i] = sum / channels / 32768.0;
            }
            return (mono, rate);
        }
        at += 8 + Math.Max(0, length) + (length & 1);
    }
    throw new InvalidDataException($"{path}: no data chunk");
}
