using System.Diagnostics.Tracing;

namespace Vellacord.Bench;

/// <summary>
/// Runs steady play frames and prints the bytes each frame allocates, with and without the draw list,
/// and which types the runtime's allocation samples (one about every 100 KB) name, so a new source of
/// garbage can be found without a profiler: dotnet run -c Release --project bench/Vellacord.Bench -- --allocations
/// </summary>
public static class AllocationReport
{
    public static void Run(int frames)
    {
        foreach (var combos in new[] { 100, 10_000 })
        {
            var bench = new PlayFrameBenchmarks { Combos = combos };
            bench.OpenPlay();
            Measure($"{combos} combos, play frame", frames, () => bench.PlayFrame());
            Measure($"{combos} combos, play frame with the draw list", frames, () => bench.PlayFrameWithDrawList());
            bench.Close();
        }
        var input = new DesktopInputBenchmarks();
        Measure("desktop input, a frame read", frames, () => input.ReadFrame());
    }

    static void Measure(string what, int frames, Action frame)
    {
        for (var i = 0; i < 120; i++) frame();
        using var samples = new AllocationSamples();
        var before = GC.GetAllocatedBytesForCurrentThread();
        long bytes = 0, largest = 0;
        var clean = 0;
        for (var i = 0; i < frames; i++)
        {
            frame();
            var now = GC.GetAllocatedBytesForCurrentThread();
            var spent = now - before;
            before = now;
            bytes += spent;
            largest = Math.Max(largest, spent);
            if (spent == 0) clean++;
        }
        Console.WriteLine($"{what}: {bytes / (double)frames:F0} B a frame over {frames} frames; {clean} frames with none, the largest {largest} B");
        foreach (var (type, sampled) in samples.Top(12)) Console.WriteLine($"    {sampled,12:N0} B sampled  {type}");
    }

    sealed class AllocationSamples : EventListener
    {
        readonly Dictionary<string, long> byType = new();

        public List<(string Type, long Bytes)> Top(int n)
        {
            lock (byType) return byType.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value)).ToList();
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The GC keyword at verbose level carries the allocation ticks.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) ?? true) return;
            var type = e.PayloadNames?.IndexOf("TypeName") is int t and >= 0 ? e.Payload![t]?.ToString() ?? "?" : "?";
            var amount = e.PayloadNames?.IndexOf("AllocationAmount64") is int a and >= 0 ? Convert.ToInt64(e.Payload![a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
            lock (byType) byType[type] = byType.GetValueOrDefault(type) + amount;
        }
    }
}
