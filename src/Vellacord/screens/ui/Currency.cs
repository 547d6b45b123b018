using System.Globalization;
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>The wallet's two currencies.</summary>
public enum CurrencyKind
{
    Ruby,
    Coin,
}

/// <summary>Marks a currency icon with the currency it stands for, so a check can tell what a screen shows beside an amount.</summary>
public sealed class CurrencyMark : Component
{
    public CurrencyKind kind;
}

/// <summary>
/// How the screens show an amount of money: in words that name its own currency, beside that
/// currency's own mark (a red gem for rubies, a gold coin for coins), both drawn from shapes.
/// </summary>
public static class Currency
{
    public static readonly Color CoinGold = Color.FromHex("#E9C15A");
    public static readonly Color CoinRim = Color.FromHex("#A8782A");

    /// <summary>"rubies", "coin"…: the word for <paramref name="amount"/> of the currency.</summary>
    public static string Word(CurrencyKind kind, int amount) => (kind, amount == 1) switch
    {
        (CurrencyKind.Ruby, true) => "ruby",
        (CurrencyKind.Ruby, false) => "rubies",
        (CurrencyKind.Coin, true) => "coin",
        _ => "coins",
    };

    /// <summary>An amount in words: "10 rubies".</summary>
    public static string Amount(CurrencyKind kind, int amount) => amount.ToString(CultureInfo.InvariantCulture) + " " + Word(kind, amount);

    /// <summary>A reward as it is announced: "+10 Rubies".</summary>
    public static string Reward(CurrencyKind kind, int amount)
    {
        var word = Word(kind, amount);
        return "+" + amount.ToString(CultureInfo.InvariantCulture) + " " + char.ToUpperInvariant(word[0]) + word[1..];
    }

    /// <summary>The mark of a currency, <paramref name="size"/> units across.</summary>
    public static GameObject Icon(GameObject parent, string name, CurrencyKind kind, Vector2 anchor, Vector2 position, float size = 22)
    {
        var icon = kind == CurrencyKind.Ruby ? Widgets.RubyIcon(parent, name, anchor, position, size) : CoinIcon(parent, name, anchor, position, size);
        icon.AddComponent<CurrencyMark>().kind = kind;
        return icon;
    }

    // A gold disc with a darker rim and a raised inner ring, as a coin is stamped.
    static GameObject CoinIcon(GameObject parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var go = Widgets.Node(parent, name, anchor, new Vector2(size), position);
        var disc = Widgets.Fill(go, CoinGold, Shape.Circle);
        disc.outlineColor = CoinRim;
        disc.outlineWidth = MathF.Max(2, size * 0.1f);
        var inner = Widgets.Node(go, "Ring", Widgets.Center, new Vector2(size * 0.56f));
        var ring = Widgets.Fill(inner, CoinRim.WithAlpha(0.8f), Shape.Ring);
        ring.ringThickness = 0.3f;
        return go;
    }
}
