using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vellacord.Platform;

/// <summary>
/// The one way the code reads JSON text: exactly one value with nothing but white space after it,
/// strings that look like dates kept as strings (a song id is never a date), numbers with a point
/// as doubles. Anything else raises <see cref="JsonReaderException"/>.
/// </summary>
public static class Json
{
    public static JToken ReadValue(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        var token = JToken.ReadFrom(reader);
        if (reader.Read())
        {
            throw new JsonReaderException($"Unexpected content after the value at line {reader.LineNumber}, position {reader.LinePosition}.");
        }
        return token;
    }

    /// <summary>The text as one JSON object.</summary>
    public static JObject ReadObject(string text) =>
        ReadValue(text) as JObject ?? throw new JsonReaderException("the text holds no JSON object");

    /// <summary>The text as one JSON array.</summary>
    public static JArray ReadArray(string text) =>
        ReadValue(text) as JArray ?? throw new JsonReaderException("the text holds no JSON array");
}
