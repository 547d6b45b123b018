/*
 * Draws a trophy from plain shapes under one named node stretched over the icon. Of finds that
 * node again by its name, and Tint recolours its shapes together. The parts have fixed sizes and
 * offsets from the centre, so they do not grow with the icon.
 */
using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Achievements;

/// <summary>The default achievement picture, drawn from shapes: a cup with two handles on a stem and a base.</summary>
public static class TrophyPicture
{
    const string NodeName = "Trophy";

    /// <summary>Adds the trophy to an icon of 86 × 86 units, centred in it.</summary>
    public static GameObject Build(GameObject icon)
    {
        var trophy = Widgets.Stretch(icon, NodeName);
        Part(trophy, "HandleLeft", new Vector2(18, 18), new Vector2(-17, 14), Shape.Ring).ringThickness = 0.32f;
        Part(trophy, "HandleRight", new Vector2(18, 18), new Vector2(17, 14), Shape.Ring).ringThickness = 0.32f;
        Part(trophy, "Bowl", new Vector2(36, 36), new Vector2(0, 12), Shape.Circle);
        // The bowl's circle reaches from -6 to 30; this rectangle covers its upper half, 12 to 30,
        // giving the cup a flat top.
        Part(trophy, "Rim", new Vector2(36, 18), new Vector2(0, 21), Shape.Rectangle);
        Part(trophy, "Stem", new Vector2(7, 14), new Vector2(0, -10), Shape.Rectangle);
        Part(trophy, "Base", new Vector2(28, 8), new Vector2(0, -19), Shape.RoundedRectangle).cornerRadius = 3;
        return trophy;
    }

    /// <summary>
    /// Searches direct children only; null when the icon has no trophy.
    /// </summary>
    public static GameObject? Of(GameObject icon) => icon.Children.FirstOrDefault(c => c.name == NodeName);

    public static void Tint(GameObject trophy, Color color)
    {
        // Inactive parts are included, so a hidden trophy has the right colour when shown.
        foreach (var part in trophy.GetComponentsInChildren<Image>(includeInactive: true)) part.color = color;
    }

    static Image Part(GameObject trophy, string name, Vector2 size, Vector2 position, Shape shape) =>
        Widgets.Fill(Widgets.Node(trophy, name, Widgets.Center, size, position), Theme.Text, shape);
}
