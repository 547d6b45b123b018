using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vellacord.Desktop;
using Vellacord.Platform;

namespace Vellacord.Bench;

/// <summary>
/// Loading the 89 grand piano samples: as the raylib pool did (decode, float copy of the left
/// channel, conversion to the device's 44.1 kHz float stereo), decoded once into 16-bit PCM on
/// one thread, and through the sample bank on worker threads until every key is ready.
/// </summary>
[MemoryDiagnoser]
public class SampleLoadingBenchmarks
{
    string[] files = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Vellacord.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("no repository above the benchmark");
        files = Enumerable.Range(21, 89).Select(k => Path.Combine(dir, "assets", "GrandPiano", $"{k}.ogg")).ToArray();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Log.WriteToStandardError = false;
    }

    [Benchmark(Baseline = true)]
    public unsafe long RaylibPoolWay()
    {
        long bytes = 0;
        foreach (var f in files)
        {
            var wave = Raylib.LoadWave(f);
            var samples = Raylib.LoadWaveSamples(wave);
            var left = new float[(int)wave.SampleCount];
            for (var i = 0; i < left.Length; i++) left[i] = samples[i * wave.Channels];
            Raylib.UnloadWaveSamples(samples);
            Raylib.WaveFormat(ref wave, 44100, 32, 2);
            bytes += wave.SampleCount * 8 + left.Length * 4L;
            Raylib.UnloadWave(wave);
        }
        return bytes;
    }

    [Benchmark]
    public long DecodeOnce16Bit()
    {
        long bytes = 0;
        foreach (var f in files) bytes += SampleDecoder.Decode(f)?.Data.Length * 2 ?? 0;
        return bytes;
    }

    [Benchmark]
    public long BankOnWorkers()
    {
        var bank = new SampleBank(SampleDecoder.Decode);
        foreach (var f in files) bank.Add(f);
        bank.WaitAll(TimeSpan.FromMinutes(1));
        return bank.Bytes;
    }
}
