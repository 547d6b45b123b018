namespace Vellacord.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The game's log: plain lines on standard error, and a sink tests can listen on.</summary>
public static class Log
{
    public static Action<LogLevel, string>? Sink;

    /// <summary>Off in tests that assert on the sink and want a quiet console.</summary>
    public static bool WriteToStandardError = true;

    /// <summary>Set, every line on standard error starts with the seconds since the process began.</summary>
    public static bool Timestamps;


    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (WriteToStandardError)
        {
            if (Timestamps) Console.Error.WriteLine($"{SecondsSinceStart:F3} [{Tag(level)}] {message}");
            else Console.Error.WriteLine($"[{Tag(level)}] {message}");
        }
        Sink?.Invoke(level, message);
    }

    static double SecondsSinceStart => (DateTime.Now - ProcessStart.Value).TotalSeconds;

    // Read once: asking the system for it takes milliseconds.
    static readonly Lazy<DateTime> ProcessStart = new(() => System.Diagnostics.Process.GetCurrentProcess().StartTime);

    /// <summary>
    /// Makes ready what the first line written would wait for (the console's error stream, with
    /// timestamps the process's start time: 10–20 ms together), for a worker at start.
    /// </summary>
    public static void Prepare()
    {
        Console.Error.Flush();
        if (Timestamps) _ = ProcessStart.Value;
    }

    public static void Reset()
    {
        Sink = null;
        WriteToStandardError = true;
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
