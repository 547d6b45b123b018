using Vellacord.Platform;

namespace Vellacord.Online;

/// <summary>Points the game at its backend when one is set up (environment or data folder), else keeps it offline.</summary>
public static class OnlineSetup
{
    public static IBackend Connect(World world, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var settings = ParseSettings.Load(DataFolder.Path, environment ?? Environment.GetEnvironmentVariable, out var problem);
        if (settings is null)
        {
            if (problem is not null) Log.Warning(problem);
            else Log.Info(ParseManager.NotConfiguredText);
            Backend.Current = new OfflineBackend();
            return Backend.Current;
        }
        var client = new ParseClient(settings, world.Dispatcher, Path.Combine(DataFolder.Path, ParseClient.SessionFileName));
        Log.Info($"Game server: {settings}" + (client.CurrentUser is { } user ? $", signed in as {user.Username}" : ", nobody signed in"));
        Backend.Current = client;
        // A session the server has ended since the last run signs out; an unreachable server keeps it.
        if (client.CurrentUser is not null)
        {
            client.RefreshCurrentUser(result =>
            {
                if (result.Error is { Code: ParseError.InvalidSessionToken }) Log.Warning("The saved sign-in has expired: signed out");
                else if (!result.IsSuccess) Log.Warning($"The game server cannot be reached: {result.Error}");
            });
        }
        return client;
    }
}
