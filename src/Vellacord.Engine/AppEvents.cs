namespace Vellacord.Platform;

/// <summary>
/// What happens to the application as a whole, raised by the host: the game saves what it must
/// when the window closes, and pauses when it goes to the background.
/// </summary>
public static class AppEvents
{
    /// <summary>The application is about to exit (the window closed or the game asked to quit).</summary>
    public static event Action? Quitting;

    /// <summary>True when the application went to the background (lost focus), false when it came back.</summary>
    public static event Action<bool>? Paused;

    public static void RaiseQuitting() => Raise(Quitting, h => h(), "Quitting");

    public static void RaisePaused(bool paused) => Raise(Paused, h => h(paused), "Paused");

    /// <summary>Drops every listener (between tests).</summary>
    public static void Reset()
    {
        Quitting = null;
        Paused = null;
    }

    // One failing listener must not stop the others, least of all the one that saves the wallet.
    static void Raise<T>(T? handlers, Action<T> call, string what) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                call((T)h);
            }
            catch (Exception e)
            {
                Faults.Report($"{what} listener failed", e);
            }
        }
    }
}
