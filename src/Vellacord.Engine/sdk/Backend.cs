namespace Vellacord.Platform;

/// <summary>A signed-in player of the online backend, with the keys the game reads and writes.</summary>
public interface IBackendUser
{
    string ObjectId { get; }
    bool ContainsKey(string key);
    object? Get(string key);
    void Set(string key, object? value);

    /// <summary>Saves in the background; the callback runs on the main thread with an error text or null.</summary>
    void SaveAsync(Action<string?>? done = null);
}

public interface IBackend
{
    IBackendUser? CurrentUser { get; }
}

public static class Backend
{
    public static IBackend Current { get; set; } = new OfflineBackend();

    public static void Reset() => Current = new OfflineBackend();
}

/// <summary>No backend connection: there is no current user.</summary>
public sealed class OfflineBackend : IBackend
{
    public IBackendUser? CurrentUser => null;
}
