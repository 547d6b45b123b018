using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vellacord.Desktop;

/// <summary>
/// raylib's messages, printed as raylib prints them, but for the warnings of work a thread does
/// quietly: drawing the glyphs into their atlases warns of every glyph taller than its size, and
/// it runs while the window opens, whose warnings say why a window could not be made.
/// </summary>
static unsafe class RaylibLog
{
    [ThreadStatic]
    static bool quiet;

    /// <summary>Takes raylib's messages; before anything else of raylib runs.</summary>
    public static void Install() => Raylib.SetTraceLogCallback(&Write);

    /// <summary>Runs <paramref name="work"/> with raylib's messages on this thread below errors dropped.</summary>
    public static T Quietly<T>(Func<T> work)
    {
        quiet = true;
        try
        {
            return work();
        }
        finally
        {
            quiet = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* text, sbyte* args)
    {
        if (quiet && level < (int)TraceLogLevel.Error) return;
        Console.Out.WriteLine(Prefix(level) + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)));
        // raylib's own printing ends the program after a fatal message; so does this.
        if (level == (int)TraceLogLevel.Fatal) Environment.Exit(1);
    }

    static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
