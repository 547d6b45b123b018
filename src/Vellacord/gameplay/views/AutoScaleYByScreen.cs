using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>Shrinks and lowers a layout object on screens narrower than 16:9, so it still fits.</summary>
public sealed class AutoScaleYByScreen : Component
{
    protected override void Start()
    {
        var screen = World.ScreenSize;
        if (screen.Y <= 0) return;
        var ratio = screen.X / screen.Y;
        var a = ratio / (16f / 9f);
        if (a >= 0.99f) return;
        transform.localScale = new Vector3(a, a, transform.localScale.Z);
        var drop = MathF.Abs(ratio - 4f / 3f) <= 0.1f ? a * 2.7f : a * 1.7f;
        transform.localPosition -= new Vector3(0, drop, 0);
    }
}
