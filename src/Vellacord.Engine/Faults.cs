using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Vellacord.Platform;

/// <summary>
/// The one policy for failures in code the engine runs for the game: a component hook, a pointer
/// handler, a delayed call, a tween callback, a queued main-thread action, a screen change. In a
/// normal run the failure is logged and costs only that piece; when <see cref="Strict"/> (the
/// host's --strict, and every test) it ends the run.
/// </summary>
public static class Faults
{
    public static bool Strict { get; set; }

    /// <summary>
    /// Logs <paramref name="e"/> as "<paramref name="failed"/>: the error". When strict, throws a
    /// <see cref="StrictFailureException"/> that carries it out of the frame; one already on its way
    /// out is passed on untouched, so a failure is logged once however many guards it crosses.
    /// </summary>
    public static void Report(string failed, Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e is StrictFailureException) ExceptionDispatchInfo.Throw(e);
        var cause = Unwrap(e);
        Log.Error($"{failed}: {cause}");
        if (Strict) throw new StrictFailureException(failed, cause);
    }

    /// <summary>Runs <paramref name="action"/>; a failure is reported as <paramref name="failed"/> and false returned.</summary>
    public static bool Run(string failed, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Report(failed, e);
            return false;
        }
    }

    // Calls made by name arrive wrapped by reflection; the cause is what matters.
    static Exception Unwrap(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e;
    }
}

/// <summary>A failure of a game piece in a strict run, on its way out of the frame; already logged.</summary>
public sealed class StrictFailureException : Exception
{
    public StrictFailureException()
    {
    }

    public StrictFailureException(string message) : base(message)
    {
    }

    public StrictFailureException(string failed, Exception cause) : base($"{failed}: {cause.Message}", cause)
    {
    }
}
