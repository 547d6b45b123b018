namespace Vellacord.Screens;

public enum PasswordVerdict
{
    TooShort,
    Mismatch,
    Accepted,
}

/// <summary>The account screen's check of a new password typed twice. Nothing here keeps or shows the texts.</summary>
public static class PasswordCheck
{
    public const int MaxRefusedLength = 5;
    public const string TooShortMessage = "Password's length must be greater than 6";
    public const string MismatchMessage = "False Confirm Password field";

    public static PasswordVerdict Check(string? password, string? confirm)
    {
        if ((password?.Length ?? 0) <= MaxRefusedLength) return PasswordVerdict.TooShort;
        return string.Equals(password, confirm, StringComparison.Ordinal) ? PasswordVerdict.Accepted : PasswordVerdict.Mismatch;
    }

    /// <summary>The message shown for a verdict; none for an accepted password.</summary>
    public static string? MessageFor(PasswordVerdict verdict) => verdict switch
    {
        PasswordVerdict.TooShort => TooShortMessage,
        PasswordVerdict.Mismatch => MismatchMessage,
        _ => null,
    };
}
