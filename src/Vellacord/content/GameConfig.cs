using Newtonsoft.Json.Linq;

namespace Vellacord.Content;

/// <summary>The configuration resource, parsed: the reward tables, the categories and the store version.</summary>
public sealed record GameConfig(int[] ExpWithMod, int[] ExpBonusInStar, int[] RubyBonusInLevel, string[] Category, int VersionStore)
{
    public const string ResourceName = "data/config.json";

    public static GameConfig Parse(JObject config)
    {
        const string where = "The configuration";
        var expWithMod = ParseConfigInfo(StringUnder(config, "expwithmod"));
        var expBonus = ParseConfigInfo(StringUnder(config, "expbonusinstar"));
        var ruby = ParseConfigInfo(StringUnder(config, "rubybonusinlevel"));
        // Names are kept exactly as written, blanks and empty names included.
        var category = StringUnder(config, "category").Split(',');
        var versionStore = CatalogueNumbers.Rounded(ShippedJson.Required(config, "versionstore", where));
        return new GameConfig(expWithMod, expBonus, ruby, category, versionStore);
    }

    /// <summary>Comma-separated 16-bit integers, one entry per piece; an empty or bad piece is an error.</summary>
    public static int[] ParseConfigInfo(string s)
    {
        var pieces = s.Split(',');
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            try
            {
                result[i] = CatalogueNumbers.Short(pieces[i]);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new FormatException($"\"{s}\": piece {i + 1} (\"{pieces[i]}\") is not a number from -32768 to 32767", e);
            }
        }
        return result;
    }

    static string StringUnder(JObject config, string key) =>
        ShippedJson.Required(config, key, "The configuration") is { Type: JTokenType.String } s
            ? (string)s!
            : throw new FormatException($"The configuration's \"{key}\" is not a string");
}
