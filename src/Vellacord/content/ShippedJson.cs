using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vellacord.Platform;

namespace Vellacord.Content;

/// <summary>Reads the shipped catalogue and configuration texts: one JSON object each.</summary>
public static class ShippedJson
{
    /// <summary>The trimmed text as one JSON object; <see cref="JsonException"/> when it is anything else.</summary>
    public static JObject ParseObject(string? text)
    {
        if (text is null) throw new JsonReaderException("the resource is missing");
        return Json.ReadObject(text.Trim());
    }

    /// <summary>The value under a key that must be there.</summary>
    public static JToken Required(JObject obj, string key, string where) =>
        obj.TryGetValue(key, StringComparison.Ordinal, out var value) ? value : throw new FormatException($"{where} has no \"{key}\"");

    /// <summary>A string under a key that must be there; another JSON type reads as an absent string.</summary>
    public static string? RequiredString(JObject obj, string key, string where) =>
        Required(obj, key, where) is { Type: JTokenType.String } s ? (string?)s : null;

    /// <summary>A rounded number under a key that must be there; another JSON type reads as 0.</summary>
    public static int RequiredRounded(JObject obj, string key, string where) =>
        Required(obj, key, where) is { Type: JTokenType.Integer or JTokenType.Float } n ? CatalogueNumbers.Rounded(n) : 0;
}
