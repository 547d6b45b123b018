namespace Vellacord.Screens;

/// <summary>
/// What the result screen tells the rest of the game. The achievements controller subscribes to
/// <see cref="PlayCounted"/> (as <c>AchievementsControler.Instance?.CheckCollectedAchievement()</c>)
/// to count a finished play when its result screen is left.
/// </summary>
public static class ResultHooks
{
    /// <summary>A scored play's result was shown and left; the shared state still holds that play.</summary>
    public static event Action? PlayCounted;

    public static void RaisePlayCounted()
    {
        foreach (var handler in PlayCounted?.GetInvocationList() ?? Array.Empty<Delegate>())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Platform.Faults.Report("Counting the play failed", e);
            }
        }
    }

    public static void Reset() => PlayCounted = null;
}
