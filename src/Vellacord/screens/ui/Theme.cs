using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// The look every screen shares: colours (a night-blue stage, ivory text and a warm gold accent,
/// like a lit piano), type sizes and spacing in 1280×720 interface units. Screens take their
/// figures from here, never their own, so every screen reads as one game.
/// </summary>
public static class Theme
{
    // Surfaces, from the stage behind everything to a raised row.
    public static readonly Color Background = Color.FromHex("#0C1020");
    public static readonly Color BackgroundHigh = Color.FromHex("#161C33");
    public static readonly Color Surface = Color.FromHex("#1C2340");
    public static readonly Color SurfaceHigh = Color.FromHex("#28315A");
    public static readonly Color Outline = new(1, 1, 1, 0.08f);
    public static readonly Color Shield = new(0, 0, 0, 0.55f);

    // Text.
    public static readonly Color Text = Color.FromHex("#F5F0E6");
    public static readonly Color TextMuted = Color.FromHex("#9AA3C4");
    public static readonly Color TextOnAccent = Background;

    /// <summary>Text on a coloured pill (a price, a mode): dark, as the pills are mid-tones.</summary>
    public static readonly Color TextOnPill = Background;

    // Accents.
    public static readonly Color Accent = Color.FromHex("#F3B94D");
    public static readonly Color AccentDeep = Color.FromHex("#C98A2B");
    public static readonly Color Positive = Color.FromHex("#48C9B8");
    public static readonly Color Danger = Color.FromHex("#E0475B");

    /// <summary>Red for words (a problem, a refusal) on the dark surfaces, where <see cref="Danger"/> reads too dim.</summary>
    public static readonly Color DangerText = Color.FromHex("#F58591");

    /// <summary>Red behind ivory text (the badges).</summary>
    public static readonly Color DangerDeep = Color.FromHex("#B8323F");

    // The piano black of the logo's face and keys, deeper than the stage.
    public static readonly Color Ebony = Color.FromHex("#05070E");

    // Stars won in Easy, Medium and Hard, and the empty place of a star not won.
    public static readonly Color StarBronze = Color.FromHex("#D98C4A");
    public static readonly Color StarSilver = Color.FromHex("#CBD3E6");
    public static readonly Color StarGold = Accent;
    public static readonly Color StarEmpty = new(1, 1, 1, 0.12f);

    // The ruby icon beside prices and balances.
    public static readonly Color RubyGem = Danger;

    // Type sizes.
    public const float FontHuge = 84;
    public const float FontTitle = 44;
    public const float FontHeading = 32;
    public const float FontBody = 26;
    public const float FontCaption = 20;
    public const float FontSmall = 16;

    // Spacing.
    public const float SpaceXS = 4;
    public const float SpaceS = 8;
    public const float SpaceM = 16;
    public const float SpaceL = 24;
    public const float SpaceXL = 40;

    // Shapes and standard heights.
    public const float Corner = 16;
    public const float CornerSmall = 10;
    public const float HeaderHeight = 96;
    public const float ButtonHeight = 64;
    public const float ButtonHeightSmall = 48;
    public const float FieldHeight = 52;
    public const float RowHeight = 84;
    public const float SectionRowHeight = 60;

    /// <summary>Star colour of a mode's column: 0 Easy, 1 Medium, 2 Hard.</summary>
    public static Color StarColor(int mode) => mode switch
    {
        0 => StarBronze,
        1 => StarSilver,
        _ => StarGold,
    };
}
