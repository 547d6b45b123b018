using System.Text;

namespace Vellacord.Screens;

/// <summary>Text helpers for the song search.</summary>
public static class StringUtil
{
    /// <summary>
    /// Element 0 holds the plain letters; element k (1 to 14) the precomposed Vietnamese letters that
    /// become the k-th plain letter.
    /// </summary>
    public static readonly string[] VietnameseSigns =
    {
        "aAeEoOuUiIdDyY",
        "áàạảãâấầậẩẫăắằặẳẵ",
        "ÁÀẠẢÃÂẤẦẬẨẪĂẮẰẶẲẴ",
        "éèẹẻẽêếềệểễ",
        "ÉÈẸẺẼÊẾỀỆỂỄ",
        "óòọỏõôốồộổỗơớờợởỡ",
        "ÓÒỌỎÕÔỐỒỘỔỖƠỚỜỢỞỠ",
        "úùụủũưứừựửữ",
        "ÚÙỤỦŨƯỨỪỰỬỮ",
        "íìịỉĩ",
        "ÍÌỊỈĨ",
        "đ",
        "Đ",
        "ýỳỵỷỹ",
        "ÝỲỴỶỸ",
    };

    static readonly Dictionary<char, char> plainOf = BuildMap();

    /// <summary>Replaces each Vietnamese letter with a diacritic by its plain letter; other characters stay.</summary>
    public static string RemoveSign4VietnameseString(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        str = Platform.TextElements.Clean(str);
        // Text that arrives with combining marks is composed first, so it meets the table's letters.
        if (!str.IsNormalized(NormalizationForm.FormC)) str = str.Normalize(NormalizationForm.FormC);
        var sb = new StringBuilder(str.Length);
        foreach (var ch in str) sb.Append(plainOf.TryGetValue(ch, out var plain) ? plain : ch);
        return sb.ToString();
    }

    // One pass over a map gives the same result as replacing group after group: no group's plain
    // letter is itself a member of a later group.
    static Dictionary<char, char> BuildMap()
    {
        var map = new Dictionary<char, char>();
        for (var k = 1; k < VietnameseSigns.Length; k++)
        {
            foreach (var ch in VietnameseSigns[k]) map[ch] = VietnameseSigns[0][k - 1];
        }
        return map;
    }
}
