/*
 * Fixed colours shared as static read-only values, set once when the class is first used: all but
 * one are parsed from six-digit RGB hex strings.
 */
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>The game's colours: a night-blue stage, ivory text and a warm gold accent, like a lit piano.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#0C1020");
    public static readonly Color NightHigh = Color.FromHex("#161C33");
    public static readonly Color Panel = Color.FromHex("#1C2340");
    public static readonly Color PanelHigh = Color.FromHex("#28315A");
    public static readonly Color Ivory = Color.FromHex("#F5F0E6");
    public static readonly Color Muted = Color.FromHex("#8E97B8");
    public static readonly Color Gold = Color.FromHex("#F3B94D");
    public static readonly Color GoldDeep = Color.FromHex("#C98A2B");
    public static readonly Color Teal = Color.FromHex("#48C9B8");
    public static readonly Color Ruby = Color.FromHex("#E0475B");
    public static readonly Color Ebony = Color.FromHex("#05070E");
    /// <summary>
    /// Built from channels because it needs its own opacity: black at 0.55, so under ordinary
    /// blending what lies beneath keeps 45% of its brightness.
    /// </summary>
    public static readonly Color Shield = new(0, 0, 0, 0.55f);
}
