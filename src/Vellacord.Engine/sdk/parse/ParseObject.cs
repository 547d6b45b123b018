using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Vellacord.Platform;

/// <summary>
/// An object found by a query: its class, id, creation time and keys. Reading a key that is missing,
/// or that does not convert to the type asked for, throws, as the callers rely on the keys being there.
/// </summary>
public class ParseObject
{
    protected readonly JObject fields;

    public ParseObject(string className, JObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        ClassName = className;
        fields = (JObject)json.DeepClone();
        ObjectId = TextOf(fields["objectId"]) ?? string.Empty;
        CreatedAt = ReadDate(fields["createdAt"]);
    }

    public string ClassName { get; }

    public string ObjectId { get; protected set; }

    /// <summary>The server's creation time, in UTC; null when the answer had none.</summary>
    public DateTime? CreatedAt { get; protected set; }

    public bool ContainsKey(string key) => fields.ContainsKey(key);

    /// <summary>The raw JSON of a key; throws <see cref="KeyNotFoundException"/> when it is missing.</summary>
    public JToken this[string key] => fields.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"{ClassName} {ObjectId} has no key \"{key}\"");

    /// <summary>A key as a 32-bit integer; a value that is not a whole number in range throws <see cref="FormatException"/>.</summary>
    public int GetInt(string key)
    {
        var value = this[key];
        if (value.Type == JTokenType.Integer)
        {
            var l = value.Value<long>();
            if (l is >= int.MinValue and <= int.MaxValue) return (int)l;
        }
        else if (value.Type == JTokenType.Float)
        {
            var d = value.Value<double>();
            if (d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        }
        throw new FormatException($"{ClassName} {ObjectId}: \"{key}\" is not a 32-bit whole number ({value})");
    }

    /// <summary>A key as text: strings as they are, numbers and flags in invariant form; null stays null.</summary>
    public string? GetString(string key)
    {
        var value = this[key];
        return value.Type switch
        {
            JTokenType.Null => null,
            JTokenType.String => (string?)value,
            JTokenType.Integer or JTokenType.Float or JTokenType.Boolean => Convert.ToString(((JValue)value).Value, CultureInfo.InvariantCulture),
            _ => value.ToString(Newtonsoft.Json.Formatting.None),
        };
    }

    /// <summary>A key as a plain value: string, long, double, bool, or the JSON for anything else; null when missing.</summary>
    public object? Get(string key) => fields.TryGetValue(key, out var value) ? Plain(value) : null;

    internal static object? Plain(JToken value) => value switch
    {
        JValue { Type: JTokenType.Null } => null,
        JValue v => v.Value,
        _ => value,
    };

    /// <summary>A JSON string's text; null for anything else (a server's answer may hold any shape).</summary>
    internal static string? TextOf(JToken? token) => token is JValue { Type: JTokenType.String, Value: string text } ? text : null;

    internal static DateTime? ReadDate(JToken? token)
    {
        if (token is null) return null;
        var text = token.Type == JTokenType.Object ? TextOf(token["iso"]) : token.Type == JTokenType.Date ? token.Value<DateTime>().ToString("o") : TextOf(token);
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at) ? at : null;
    }
}
