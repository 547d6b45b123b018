namespace Vellacord.Platform;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    OutCubic,
    InOutSine,
}

public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value.</summary>
    Restart,

    /// <summary>Odd loops play backwards, so the value swings to and fro.</summary>
    Yoyo,
}

public static class Easing
{
    /// <summary>Maps linear progress 0..1 onto the curve; every curve starts at 0 and ends at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2 - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - (-2 * t + 2) * (-2 * t + 2) / 2;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f;
                    const float c3 = c1 + 1;
                    var u = t - 1;
                    return 1 + c3 * u * u * u + c1 * u * u;
                }
            case Ease.OutCubic:
                {
                    var u = 1 - t;
                    return 1 - u * u * u;
                }
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default:
                return t;
        }
    }
}
