using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

public enum Anchor
{
    Center = 0,
    TopLeft = 1,
    TopMiddle = 2,
    TopRight = 3,
    MiddleRight = 4,
    BottomRight = 5,
    BottomMiddle = 6,
    BottomLeft = 7,
    MiddleLeft = 8,
}

/// <summary>Pins its object to a point of the viewport once per enabling, so markers follow the screen's shape.</summary>
public sealed class ScreenPosition : Component
{
    public static readonly Vector3[] VIEWPORT_POINTS =
    {
        new(0.5f, 0.5f, 0),
        new(0, 1, 0),
        new(0.5f, 1, 0),
        new(1, 1, 0),
        new(1, 0.5f, 0),
        new(1, 0, 0),
        new(0.5f, 0, 0),
        new(0, 0, 0),
        new(0, 0.5f, 0),
    };

    public Camera? targetCamera;
    public Anchor anchor = Anchor.BottomMiddle;

    /// <summary>Kept with the record; placement does not use it.</summary>
    public Vector2 offset;

    Transform? tf;

    protected override void Start() => tf = transform;

    protected override void Update()
    {
        tf ??= transform;
        if (targetCamera is not null)
        {
            var p = targetCamera.ViewportToWorldPoint(VIEWPORT_POINTS[(int)anchor]);
            tf.localPosition = new Vector3(p.X, p.Y, tf.localPosition.Z);
        }
        enabled = false;
    }

    /// <summary>Places the object again on the next frame.</summary>
    public void Refresh() => enabled = true;
}
