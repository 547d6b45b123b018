using System.Numerics;

namespace Vellacord.Platform;

/// <summary>Local position, scale and rotation (Euler degrees) of an object; world values follow the parents.</summary>
public sealed class Transform
{
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    public Vector3 localEulerAngles;

    // The local position before the world's latest step, and that step's number (0: not taken,
    // so a newly made or newly shown object is drawn where it is, not swept in from its old place).
    internal Vector3 previousLocalPosition;
    internal long previousStep;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Transform? parent => gameObject.Parent?.transform;

    public Vector3 position
    {
        get => parent is { } p ? p.TransformPoint(localPosition) : localPosition;
        set => localPosition = parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>
    /// Where to draw the object: between its positions before and after the world's latest step,
    /// by the share of the next step the host has already lived through (<see cref="World.Interpolation"/>).
    /// </summary>
    public Vector3 drawPosition => DrawPoint(Vector3.Zero, gameObject.World);

    public Vector3 lossyScale => parent is { } p ? p.lossyScale * localScale : localScale;

    /// <summary>World rotation about z, in degrees.</summary>
    public float rotationZ => (parent?.rotationZ ?? 0f) + localEulerAngles.Z;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = RotateZ(local * localScale, localEulerAngles.Z) + localPosition;
        return parent is { } pa ? pa.TransformPoint(p) : p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = parent is { } pa ? pa.InverseTransformPoint(world) : world;
        var p = RotateZ(inParent - localPosition, -localEulerAngles.Z);
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    Vector3 DrawPoint(Vector3 local, World world)
    {
        var at = localPosition;
        if (previousStep != 0 && previousStep == world.Clock.FrameCount) at = Vector3.Lerp(previousLocalPosition, localPosition, world.Interpolation);
        var p = RotateZ(local * localScale, localEulerAngles.Z) + at;
        return parent is { } pa ? pa.DrawPoint(p, world) : p;
    }

    public void Translate(Vector3 delta) => localPosition += delta;

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    static Vector3 RotateZ(Vector3 v, float degrees)
    {
        if (degrees == 0) return v;
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }
}
