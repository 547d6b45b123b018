using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>A dot under every finger on the screen; the dots shrink away once no finger is down.</summary>
public sealed class ShowDotTapInScreen : Component
{
    /// <summary>One dot per finger id, from 0.</summary>
    public GameObject[] TapHint = Array.Empty<GameObject>();

    // The shrink of each dot; a shrink shows full size on its first frame and must not be restarted then.
    readonly Dictionary<GameObject, Tween> shrinking = new();

    protected override void Update()
    {
        var count = Input.touchCount;
        if (count == 0)
        {
            foreach (var dot in TapHint)
            {
                if (dot.transform.localScale != Vector3.One) continue;
                if (shrinking.TryGetValue(dot, out var running) && running.IsActive) continue;
                World.Tweens.KillTweensOf(dot.transform, complete: true);
                shrinking[dot] = World.Tweens.Scale(dot.transform, Vector3.Zero, 0.5f);
            }
            return;
        }
        if (count > TapHint.Length) return;
        var camera = ScreenBoundingBox.Instance?.targetCamera ?? Vellacord.Instance2?.m_camera;
        if (camera is null) return;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.fingerId < 0 || touch.fingerId >= TapHint.Length) continue;
            var dot = TapHint[touch.fingerId];
            if (touch.phase is not (TouchPhase.Began or TouchPhase.Moved)) continue;
            var w = camera.ScreenToWorldPoint(new Vector3(touch.position, 0));
            dot.transform.position = new Vector3(w.X, w.Y, 10);
            if (touch.phase == TouchPhase.Began)
            {
                World.Tweens.KillTweensOf(dot.transform, complete: true);
                dot.transform.localScale = Vector3.One;
            }
        }
    }
}
