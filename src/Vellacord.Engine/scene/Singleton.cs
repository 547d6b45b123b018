namespace Vellacord.Platform;

/// <summary>
/// The one live instance of a component type in a world, for the game's "X.Instance" accessors. The
/// world keeps the record, so a new world (a new run, the next test) starts with none and nothing
/// static is left to reset. A destroyed instance is never handed out.
/// </summary>
public static class Singleton
{
    /// <summary>
    /// The instance in the current world: the one that claimed the place, or else the first found in
    /// the tree (inactive objects too). Null, with <paramref name="missing"/> logged as a warning if given,
    /// when there is none.
    /// </summary>
    public static T? Get<T>(string? missing = null)
        where T : Component
    {
        var world = World.Current;
        if (world is null) return null;
        if (world.singles.TryGetValue(typeof(T), out var known) && !known.IsDestroyed) return (T)known;
        var found = world.FindObjectOfType<T>(includeInactive: true);
        if (found is null)
        {
            world.singles.Remove(typeof(T));
            if (missing is not null) Log.Warning(missing);
            return null;
        }
        world.singles[typeof(T)] = found;
        return found;
    }

    /// <summary>
    /// Makes <paramref name="candidate"/> the instance unless another live one holds the place (with
    /// <paramref name="onlyAgainstActive"/>, another that is also active and enabled). False means the
    /// candidate is a duplicate, which its caller removes.
    /// </summary>
    public static bool Claim<T>(T candidate, bool onlyAgainstActive = false)
        where T : Component
    {
        var singles = candidate.World.singles;
        if (singles.TryGetValue(typeof(T), out var held) && held != candidate && !held.IsDestroyed
            && (!onlyAgainstActive || held.isActiveAndEnabled))
        {
            return false;
        }
        singles[typeof(T)] = candidate;
        return true;
    }

    /// <summary>Makes <paramref name="candidate"/> the instance, whatever held the place before.</summary>
    public static void Take<T>(T candidate)
        where T : Component => candidate.World.singles[typeof(T)] = candidate;

    /// <summary>Gives the place up when <paramref name="candidate"/> holds it (from its OnDestroy).</summary>
    public static void Release<T>(T candidate)
        where T : Component
    {
        var singles = candidate.World.singles;
        if (singles.TryGetValue(typeof(T), out var held) && held == candidate) singles.Remove(typeof(T));
    }

    /// <summary>Whether <paramref name="candidate"/> holds the place.</summary>
    public static bool Holds<T>(T candidate)
        where T : Component =>
        candidate.World.singles.TryGetValue(typeof(T), out var held) && held == candidate;
}
