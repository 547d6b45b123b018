using BenchmarkDotNet.Running;

namespace Vellacord.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Vellacord.Bench -- --filter '*Parse*' [--job short]
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
