using BenchmarkDotNet.Running;

namespace Vellacord.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Vellacord.Bench -- --filter '*Parse*' [--job short]
    // dotnet run -c Release --project bench/Vellacord.Bench -- --allocations [FRAMES]
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--allocations")
        {
            AllocationReport.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
