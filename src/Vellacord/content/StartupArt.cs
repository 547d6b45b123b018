using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Content;

/// <summary>The pieces the splash and loading screens share: the night background and the logo.</summary>
public static class StartupArt
{
    /// <summary>A full-window background, transparent until faded in.</summary>
    public static Image Background(GameObject layer)
    {
        var bg = Widgets.Fill(Widgets.Stretch(layer, "Background"), Theme.Background.WithAlpha(0));
        // A soft glow behind the logo: faint discs stacked, brightest in the middle. Part of the
        // background, so it fades in with it.
        var glow = Widgets.Box(bg.gameObject, "Glow", Widgets.Center, new Vector2(1040, 1040), new Vector2(0, 40), Theme.SurfaceHigh.WithAlpha(0.045f), Shape.DiscStack);
        glow.stackCount = 16;
        glow.stackStep = 48f / 1040;
        var follow = bg.gameObject.AddComponent<FollowAlpha>();
        follow.source = bg;
        follow.Capture();
        return bg;
    }

    /// <summary>
    /// The logo: a gold ring around three piano keys, the name and a line under it. The returned image
    /// is the ring; everything else follows its opacity, so fading it fades the whole logo.
    /// </summary>
    public static Image Logo(GameObject layer, Vector2 position, string tagline)
    {
        var root = Widgets.Node(layer, "LogoGroup", Widgets.Center, new Vector2(700, 360), position);
        // Every piece fades on its own, so no colour may lie under a different one: half-faded, the
        // one under would show through the one over it (gold through the black face turned it brown).
        // The ring is a band round the face, and the white keys leave room for the black ones.
        var ring = Widgets.Box(root, "Logo", Widgets.Center, new Vector2(168, 168), new Vector2(0, 80), Theme.Accent, Shape.Ring);
        ring.ringThickness = 0.14f;
        Widgets.Box(ring.gameObject, "Face", Widgets.Center, new Vector2(146, 146), Vector2.Zero, Theme.Ebony, Shape.Circle);
        for (var i = -1; i <= 1; i++)
        {
            // The lower part runs the key's width; the upper part only between the black keys. They
            // meet edge to edge: even white over white would show as a lighter band half-faded.
            Widgets.Box(ring.gameObject, $"Key{i + 1}", Widgets.Center, new Vector2(26, 32), new Vector2(i * 32, -29), Theme.Text, Shape.Rectangle);
            var left = i == -1 ? -45f : i * 32 - 8;
            var right = i == 1 ? 45f : i * 32 + 8;
            Widgets.Box(ring.gameObject, $"Key{i + 1}Top", Widgets.Center, new Vector2(right - left, 46), new Vector2((left + right) / 2, 10), Theme.Text, Shape.Rectangle);
        }
        for (var i = 0; i < 2; i++)
        {
            Widgets.Box(ring.gameObject, $"BlackKey{i}", Widgets.Center, new Vector2(16, 46), new Vector2(-16 + i * 32, 10), Theme.Ebony, Shape.RoundedRectangle, 4);
        }
        var title = Widgets.Text(root, "Name", "VELLACORD", 76, Theme.Text, Widgets.Center, new Vector2(700, 96), new Vector2(0, -64));
        title.shadowColor = Theme.Ebony.WithAlpha(0.6f);
        Widgets.Text(root, "Tagline", tagline, 26, Theme.Accent, Widgets.Center, new Vector2(700, 40), new Vector2(0, -128), wrap: true);
        ring.color = ring.color.WithAlpha(0);
        var follow = root.AddComponent<FollowAlpha>();
        follow.source = ring;
        follow.Capture();
        return ring;
    }
}
