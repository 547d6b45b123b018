using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Vellacord.Content;

/// <summary>
/// How the shipped JSON numbers become 32-bit integers. Each conversion either gives the value or
/// throws (<see cref="FormatException"/>, <see cref="OverflowException"/>), so a bad number ends the
/// step that read it instead of slipping into the data files.
/// </summary>
public static class CatalogueNumbers
{
    /// <summary>The nearest integer, an exact half going to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int Rounded(double value)
    {
        var r = Math.Round(value, MidpointRounding.ToEven);
        if (double.IsNaN(r) || r < int.MinValue || r > int.MaxValue)
        {
            throw new OverflowException($"{value.ToString(CultureInfo.InvariantCulture)} is outside the 32-bit range");
        }
        return (int)r;
    }

    public static int Rounded(JToken token) => token.Type switch
    {
        JTokenType.Integer => CheckedInt(token),
        JTokenType.Float => Rounded(token.Value<double>()),
        _ => throw new FormatException($"{Describe(token)} is not a number"),
    };

    /// <summary>
    /// The number's shortest decimal text read as a 32-bit integer: 12 and 12.0 pass, 12.5, 1e10
    /// and anything that is not a number do not.
    /// </summary>
    public static int Whole(JToken token)
    {
        var text = token.Type switch
        {
            JTokenType.Integer => token.ToString(),
            JTokenType.Float => token.Value<double>().ToString(CultureInfo.InvariantCulture),
            _ => throw new FormatException($"{Describe(token)} is not a number"),
        };
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"{text} is not a whole 32-bit number");
        }
        return value;
    }

    /// <summary>A decimal 16-bit integer with optional sign and surrounding blanks, widened to 32 bits.</summary>
    public static int Short(string piece) =>
        short.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture);

    static int CheckedInt(JToken token)
    {
        var big = token.ToObject<BigInteger>();
        if (big < int.MinValue || big > int.MaxValue)
        {
            throw new OverflowException($"{big} is outside the 32-bit range");
        }
        return (int)big;
    }

    static string Describe(JToken token) => token.Type == JTokenType.Null ? "null" : $"{token.Type} {token.ToString(Newtonsoft.Json.Formatting.None)}";
}
