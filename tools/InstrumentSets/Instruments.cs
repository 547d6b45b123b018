namespace Vellacord.Tools.InstrumentSets;

/// <summary>One instrument to render: its General MIDI program in FluidR3_GM and its list entry.</summary>
sealed record InstrumentSet(string Name, string Description, int Program, double HoldSeconds)
{
    /// <summary>The file name of its archive: the name without blanks, as the game stores it.</summary>
    public string FileName => string.Concat(Name.Where(c => !char.IsWhiteSpace(c))) + ".zip";
}

static class Catalogue
{
    public const int FirstKey = 36;   // C2
    public const int LastKey = 96;    // C7
    public const int Velocity = 100;

    // Each keeps its attack sharp, so a tap sounds when it lands; held notes are let go before the
    // fade so sustaining sounds end in their own release.
    public static readonly InstrumentSet[] All =
    {
        new("Electric Piano", "A warm, bell-like tine piano", 4, 1.6),
        new("Harpsichord", "Plucked strings, bright and baroque", 6, 1.6),
        new("Music Box", "Tiny metal tines, sweet and clear", 10, 1.6),
        new("Vibraphone", "Soft mallets on metal bars", 11, 1.6),
        new("Marimba", "Wooden bars, round and short", 12, 1.6),
        new("Nylon Guitar", "A classical guitar, plucked", 24, 1.6),
        new("Strings", "A string ensemble, bowed", 48, 1.2),
    };
}
