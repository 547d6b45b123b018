using BenchmarkDotNet.Attributes;
using Vellacord.Desktop;
using Vellacord.Platform;

namespace Vellacord.Bench;

/// <summary>
/// The desktop host reading its devices once a frame, with no window: raylib's input state is
/// then still (nothing down, nothing pressed), the steady frame of a play between touches.
/// </summary>
[MemoryDiagnoser]
public sealed class DesktopInputBenchmarks : IDisposable
{
    readonly DeviceInput devices = new();
    readonly World world = new() { ScreenSize = new System.Numerics.Vector2(1280, 720) };

    [Benchmark]
    public InputFrame ReadFrame() => devices.Read(world);

    public void Dispose() => devices.Dispose();
}
