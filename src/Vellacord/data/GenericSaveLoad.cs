using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Vellacord.Platform;

namespace Vellacord.Data;

/// <summary>
/// Typed save and load of one object per data file as compact UTF-8 JSON. Reading is tolerant: unknown
/// keys are ignored, missing ones keep the constructor's values, and values of the wrong shape are logged
/// and left at their defaults. Text that is not JSON at all is an error that ends the load.
/// </summary>
public static class GenericSaveLoad
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Fill errors of the load running on this thread; null while nothing is being filled.
    [ThreadStatic]
    static List<string>? fillErrors;

    /// <summary>Writes <paramref name="data"/> over the file; an absent value leaves the file as it is.</summary>
    public static void SaveObjectToFile<T>(T data, string? fileName)
    {
        if (data is null)
        {
            return;
        }
        FileUtilities.SaveFile(Utf8.GetBytes(ToJson(data)), fileName);
    }

    /// <summary>
    /// The object stored in the file, or T's default (null, 0) when there is no such file. A file
    /// that is not JSON is moved aside and reads as no file; one of which only part fits is copied
    /// aside before the game goes on with that part (see <see cref="DamagedData"/>).
    /// </summary>
    public static T? LoadObjectFromFile<T>(string? fileName)
    {
        var bytes = FileUtilities.LoadFile(fileName);
        if (bytes == null)
        {
            return default;
        }
        JToken token;
        try
        {
            token = Parse(Decode(bytes));
        }
        catch (JsonReaderException e)
        {
            DamagedData.KeepAside(fileName!, e.Message, move: true);
            return default;
        }
        if (token.Type == JTokenType.Null)
        {
            // The game never saves an absent value: a bare null is a damaged file, not "nothing stored".
            DamagedData.KeepAside(fileName!, "it holds null", move: true);
            return default;
        }
        var value = Fill<T>(token, out var errors);
        if (errors.Count > 0)
        {
            LogPartialFit(fileName, errors);
            DamagedData.KeepAside(fileName!, errors[0], move: false);
        }
        return value;
    }

    /// <summary>Appends <paramref name="data"/> to the list of T stored in the file, starting the list if needed.</summary>
    public static void AddObjectToFile<T>(T data, string? fileName)
    {
        var list = new List<T>();
        if (FileUtilities.IsFileExist(fileName))
        {
            var bytes = FileUtilities.LoadFile(fileName);
            if (bytes != null && !IsJson(bytes, fileName))
            {
                // Nothing of it can be used: it is kept aside and the list starts anew.
                bytes = null;
            }
            if (bytes != null)
            {
                var stored = Fill<List<T>>(Decode(bytes), out var errors);
                if (errors.Count > 0)
                {
                    // Saving what did fit would throw away the rest of what the file holds.
                    LogPartialFit(fileName, errors);
                    Log.Error($"Nothing added to \"{fileName}\": its content does not read back as a list, so it is left as it is");
                    return;
                }
                list = stored ?? list;
            }
        }
        list.Add(data);
        SaveObjectToFile(list, fileName);
    }

    /// <summary>The compact JSON of <paramref name="data"/>, or null when it is absent.</summary>
    public static string? ParseObjectToJson<T>(T data) => data is null ? null : ToJson(data);

    /// <summary>A new T filled from <paramref name="json"/>; parts of the wrong shape keep their defaults.</summary>
    public static T? ParseJsonToObject<T>(string? json)
    {
        if (json == null)
        {
            return default;
        }
        try
        {
            return Fill<T>(json, out _);
        }
        catch (JsonReaderException e)
        {
            Log.Error($"JSON text is not valid JSON: {e.Message}");
            throw;
        }
    }

    static bool IsJson(byte[] bytes, string? fileName)
    {
        try
        {
            Parse(Decode(bytes));
            return true;
        }
        catch (JsonReaderException e)
        {
            DamagedData.KeepAside(fileName!, e.Message, move: true);
            return false;
        }
    }

    internal static void OnFillError(Newtonsoft.Json.Serialization.ErrorEventArgs e)
    {
        // Only while filling: a failure to write must not be swallowed.
        if (fillErrors == null)
        {
            return;
        }
        fillErrors.Add(e.ErrorContext.Error.Message);
        e.ErrorContext.Handled = true;
    }

    static string ToJson<T>(T data)
    {
        var writer = new StringWriter(CultureInfo.InvariantCulture);
        FileUtilities.Serializer.Serialize(writer, data);
        return writer.ToString();
    }

    static string Decode(byte[] bytes)
    {
        var text = Utf8.GetString(bytes);
        // Tolerate a byte-order mark written by a text editor.
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    static T? Fill<T>(string json, out List<string> errors) => Fill<T>(Parse(json), out errors);

    static T? Fill<T>(JToken token, out List<string> errors)
    {
        KeepExactKeys(token, typeof(T));
        errors = new List<string>();
        var outer = fillErrors;
        fillErrors = errors;
        try
        {
            // Untyped: the generic form unboxes the null a failed number leaves, and throws.
#pragma warning disable CA2263
            var filled = token.ToObject(typeof(T), FileUtilities.Serializer);
#pragma warning restore CA2263
            if (filled is null && typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) is null)
            {
                // A number that did not fit (text, a list, one beyond the type's range) fills nothing.
                if (errors.Count == 0) errors.Add($"{token.Type} is no {typeof(T).Name}");
                return default;
            }
            return (T?)filled;
        }
        finally
        {
            fillErrors = outer;
        }
    }

    static JToken Parse(string json) => Json.ReadValue(json);

    /// <summary>
    /// Removes the keys that are not exactly the name of a member, so that keys match case-sensitively
    /// (the serializer alone would fall back to a case-insensitive match).
    /// </summary>
    static void KeepExactKeys(JToken token, Type type)
    {
        if (type == typeof(object))
        {
            return;
        }
        switch (FileUtilities.Serializer.ContractResolver.ResolveContract(type))
        {
            case JsonObjectContract record when token is JObject obj:
                foreach (var key in obj.Properties().ToList())
                {
                    var member = record.Properties.GetProperty(key.Name, StringComparison.Ordinal);
                    if (member == null || member.Ignored)
                    {
                        key.Remove();
                    }
                    else if (member.PropertyType != null)
                    {
                        KeepExactKeys(key.Value, member.PropertyType);
                    }
                }
                break;
            case JsonArrayContract list when token is JArray array && list.CollectionItemType != null:
                foreach (var item in array)
                {
                    KeepExactKeys(item, list.CollectionItemType);
                }
                break;
            case JsonDictionaryContract map when token is JObject obj && map.DictionaryValueType != null:
                foreach (var entry in obj.Properties())
                {
                    KeepExactKeys(entry.Value, map.DictionaryValueType);
                }
                break;
        }
    }

    static void LogPartialFit(string? fileName, List<string> errors)
    {
        Log.Warning("WTF! fail to deserialize?");
        Log.Info($"\"{fileName}\": {errors[0]}" + (errors.Count > 1 ? $" (and {errors.Count - 1} more)" : ""));
    }
}
