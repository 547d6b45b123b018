namespace Vellacord.Data;

/// <summary>Marks the songs a signed-in player bought elsewhere, given as ids joined by commas.</summary>
public static class StoreControl
{
    /// <summary>The ids marked, or null when <paramref name="s"/> is absent. Only the outer blanks are trimmed.</summary>
    public static string[]? MarkItemAsPurchased(string? s)
    {
        if (s is null) return null;
        var ids = s.Trim().Split(',');
        StoreHelper.Instance?.MarkItemAsPurchased(ids);
        return ids;
    }
}
