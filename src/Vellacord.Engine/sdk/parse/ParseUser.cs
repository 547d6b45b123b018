using Newtonsoft.Json.Linq;

namespace Vellacord.Platform;

/// <summary>The signed-in player: its record's keys as last read or set, and the session that proves it.</summary>
public sealed class ParseUser : ParseObject, IBackendUser
{
    readonly ParseClient client;
    readonly HashSet<string> changed = new();

    internal ParseUser(ParseClient client, JObject json, string sessionToken) : base("_User", json)
    {
        this.client = client;
        SessionToken = sessionToken;
        fields.Remove("sessionToken");
    }

    public string Username => TextOf(fields["username"]) ?? string.Empty;

    /// <summary>Sent with every call made as this player; never logged or shown.</summary>
    internal string SessionToken { get; }

    internal JObject Fields => fields;

    public void Set(string key, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        fields[key] = value is null ? JValue.CreateNull() : JToken.FromObject(value);
        changed.Add(key);
    }

    /// <summary>Sends the keys set since the last save; <paramref name="done"/> gets null or an error text, on the main thread.</summary>
    public void SaveAsync(Action<string?>? done = null)
    {
        var body = new JObject();
        foreach (var key in changed) body[key] = fields[key]?.DeepClone();
        changed.Clear();
        client.SaveUser(this, body, result => done?.Invoke(result.Error?.ToString()));
    }

    internal void Merge(JObject answer)
    {
        foreach (var property in answer.Properties())
        {
            if (property.Name is "sessionToken") continue;
            fields[property.Name] = property.Value.DeepClone();
        }
    }
}
