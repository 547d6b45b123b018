namespace Vellacord.Platform;

/// <summary>
/// The host's names for its keyboard lanes, left to right, one character each: shown under the
/// play's line and read by scripts ("key A"). The engine knows no keyboard: empty until the host
/// that has one says what its keys are.
/// </summary>
public static class LaneNames
{
    public static string Keys { get; set; } = "";

    /// <summary>The lane of a key named in <see cref="Keys"/> (any case), or -1.</summary>
    public static int LaneOf(char key) => Keys.IndexOf(char.ToUpperInvariant(key), StringComparison.Ordinal);

    public static void Reset() => Keys = "";
}
