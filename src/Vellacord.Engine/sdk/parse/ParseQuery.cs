/*
 * Collects conditions, an order and a limit through chainable calls that change this same
 * instance, then turns whatever was set into the query string of a find request.
 */
using Newtonsoft.Json.Linq;

namespace Vellacord.Platform;

/// <summary>A find on one class: optional equality conditions, one descending order, a limit.</summary>
public sealed class ParseQuery
{
    readonly JObject where = new();

    public ParseQuery(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>
    /// One sort key only: the later of OrderBy and OrderByDescending replaces the earlier.
    /// </summary>
    public string? Order { get; private set; }

    public int? Limit { get; private set; }

    public ParseQuery OrderByDescending(string key)
    {
        Order = "-" + key;
        return this;
    }

    public ParseQuery OrderBy(string key)
    {
        Order = key;
        return this;
    }

    public ParseQuery WithLimit(int limit)
    {
        // A negative limit becomes 0, which is still sent as limit=0; only an unset limit is left
        // out.
        Limit = Math.Max(0, limit);
        return this;
    }

    /// <summary>
    /// A repeated key overwrites its earlier condition, and a null value is kept as a JSON null to
    /// match.
    /// </summary>
    public ParseQuery WhereEqualTo(string key, object? value)
    {
        where[key] = value is null ? JValue.CreateNull() : JToken.FromObject(value);
        return this;
    }

    /// <summary>The query string, each part escaped.</summary>
    internal string ToQueryString()
    {
        var parts = new List<string>();
        if (where.Count > 0) parts.Add("where=" + Uri.EscapeDataString(where.ToString(Newtonsoft.Json.Formatting.None)));
        if (Order is not null) parts.Add("order=" + Uri.EscapeDataString(Order));
        if (Limit is { } limit) parts.Add("limit=" + limit);
        // Descending "score" with limit 10 gives "?order=-score&limit=10".
        return parts.Count == 0 ? string.Empty : "?" + string.Join("&", parts);
    }
}
