namespace Vellacord.Platform;

/// <summary>A failed backend call: the code from the answer's body (Parse's codes), and a text for the log or the player.</summary>
public sealed record ParseError(int Code, string Message)
{
    /// <summary>The server broke down on the call (its database did not answer, say): nothing was decided.</summary>
    public const int InternalServerError = 1;

    /// <summary>The server could not be reached at all (no answer, refused, timed out).</summary>
    public const int ConnectionFailed = 100;
    public const int ObjectNotFound = 101;
    public const int InvalidQuery = 102;
    public const int OperationForbidden = 119;
    public const int ScriptFailed = 141;
    public const int DuplicateValue = 137;
    public const int InvalidSessionToken = 209;
    public const int UsernameTaken = 202;

    /// <summary>An answer that was not Parse's: no body code, or not JSON.</summary>
    public const int BadAnswer = -1;

    /// <summary>No backend is set up: the game plays offline.</summary>
    public const int NotConfigured = -2;

    /// <summary>The server refused the call for now: too many of its kind came from this address (HTTP 429).</summary>
    public const int TooManyRequests = -3;

    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>The outcome of a backend call: a value, or an error.</summary>
public readonly record struct ParseResult<T>(T? Value, ParseError? Error)
{
    public bool IsSuccess => Error is null;
}

public static class ParseResult
{
    public static ParseResult<T> Success<T>(T value) => new(value, null);

    public static ParseResult<T> Failure<T>(ParseError error) => new(default, error);
}
