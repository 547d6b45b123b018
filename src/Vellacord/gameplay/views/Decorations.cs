using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>Turns its object about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Component
{
    protected override void Update() =>
        transform.localEulerAngles += new System.Numerics.Vector3(0, 100f * Time.DeltaTime, 0);
}

/// <summary>Turns a background picture slowly backwards about its own z axis.</summary>
public sealed class RotationImgBG : Component
{
    protected override void Update() =>
        transform.localEulerAngles += new System.Numerics.Vector3(0, 0, -7f * Time.DeltaTime);
}

/// <summary>Turns its object about the backward axis at 3 degrees a second (clockwise as seen).</summary>
public sealed class RoteImage : Component
{
    protected override void Update() =>
        transform.localEulerAngles += new System.Numerics.Vector3(0, 0, -3f * Time.DeltaTime);
}
