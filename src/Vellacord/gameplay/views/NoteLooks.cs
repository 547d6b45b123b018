/*
 * Builds the note layer's objects in code, as factories that a Prefab runs with the parent to
 * build under. PlayFieldBuilder hands the note, combo and box templates to the play controller and
 * the screen frame, and draws its own backdrop, line and rings through the same two sprite
 * helpers. Notes, combos and bursts are switched off before their components go on, so they are
 * fully set up when someone activates them. Sorting orders are offsets from PlayLayout.NoteOrder,
 * which stack a note's discs, then the chord badge, then the burst ring.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The templates of the note layer: the four note looks, the empty combo, the bursts, the marker box.</summary>
public static class NoteLooks
{
    /// <summary>A glowing disc in the colour of its chord size, with a sparkle trail and a hint line.</summary>
    public static Prefab NoteTemplate(int look) => new($"Note{look}", parent =>
    {
        var color = Note.ColorFor(look).WithAlpha(1);
        var go = new GameObject($"Note{look}", parent);
        // Off from the start: whoever spawns the note activates it once it is placed.
        go.SetActive(false);
        // Crowded chords draw their notes smaller, all parts alike (see NoteCrowding).
        var size = go.AddComponent<NoteSize>();
        size.Add(Sprite(go, "glow", Shape.Circle, 2.1f, color.WithAlpha(0.13f), PlayLayout.NoteOrder));
        size.Add(Sprite(go, "halo", Shape.Circle, 1.4f, color.WithAlpha(0.3f), PlayLayout.NoteOrder + 1));
        size.Add(Sprite(go, "core", Shape.Circle, PlayLayout.NoteDiameter, Color.Lerp(color, Color.White, 0.22f), PlayLayout.NoteOrder + 2));
        var rim = Sprite(go, "rim", Shape.Ring, PlayLayout.NoteDiameter + 0.12f, Color.White.WithAlpha(0.85f), PlayLayout.NoteOrder + 3);
        rim.ringThickness = 0.16f;
        size.Add(rim);
        var shine = Sprite(go, "shine", Shape.Circle, 0.34f, Color.White.WithAlpha(0.55f), PlayLayout.NoteOrder + 4);
        // Moved before Add, which records the current position as the full-size one. At scale 0.5
        // Apply then puts the shine at (-0.085, 0.095); moved afterwards, it would be pulled to
        // the centre.
        shine.transform.localPosition = new Vector3(-0.17f, 0.19f, 0);
        size.Add(shine);

        // The lane key that plays the note, filled in while it falls (see LaneLetters).
        var mark = new GameObject("key", go);
        mark.AddComponent<UIElement>().size = new Vector2(PlayLayout.NoteDiameter, PlayLayout.NoteDiameter);
        var key = mark.AddComponent<Label>();
        // Apply scales this size but stops at NoteSize.MinKeyFontSize, which is reached just below
        // scale 0.65 (0.4 / 0.62).
        key.fontSize = NoteSize.KeyFontSize;
        key.minFontSize = 0.1f;
        key.shrinkToFit = false;
        key.wrap = false;
        key.color = LaneLetters.MarkColor;
        size.SetKey(key);

        var line = new GameObject("line", go);
        // Not handed to NoteSize, so a crowded chord's hint line keeps its width.
        var bar = Sprite(line, "bar", Shape.Rectangle, 1f, Color.White.WithAlpha(0.4f), PlayLayout.HintLineOrder);
        // Drawn as (25 × 0.04, 200 × 0.0004) = (1, 0.08) per unit of hint distance, see Note.
        bar.size = new Vector2(0.04f, 0.0004f);

        var sparkle = new GameObject("particle", go).AddComponent<ParticleBurst>();
        sparkle.count = 1;
        sparkle.minSpeed = 0.2f;
        sparkle.maxSpeed = 1.2f;
        sparkle.minLifetime = 0.3f;
        sparkle.maxLifetime = 0.55f;
        sparkle.startSize = 0.42f;
        sparkle.endSize = 0.04f;
        sparkle.gravity = new Vector2(0, 1.5f);
        sparkle.startColor = Note.ColorFor(look);
        sparkle.endColor = sparkle.startColor.WithAlpha(0);
        // Comes after startSize is set, because SetSparkle keeps that value as the full size: 0.42
        // becomes 0.21 at scale 0.5, while endSize stays 0.04.
        size.SetSparkle(sparkle);

        go.AddComponent<Note>();
        return go;
    });

    /// <summary>
    /// A combo without notes; only its hidden badge is built here.
    /// </summary>
    public static Prefab ComboTemplate() => new("NoteCombo", parent =>
    {
        var go = new GameObject("NoteCombo", parent);
        go.SetActive(false);
        go.AddComponent<NoteCombo>();

        // The count of a crowded chord, shown by the spawn when its notes are drawn small.
        var badge = go.AddComponent<ComboBadge>();
        badge.badge = new GameObject("badge", go);
        badge.badge.SetActive(false);
        // Orders +5 and +6 put the badge above every disc of a note, which end at +4.
        Sprite(badge.badge, "disc", Shape.Circle, ComboBadge.Diameter, ComboBadge.DiscColor, PlayLayout.NoteOrder + 5);
        // White only until ComboBadge.Show tints the ring for the chord's look.
        badge.ring = Sprite(badge.badge, "ring", Shape.Ring, ComboBadge.Diameter, Color.White, PlayLayout.NoteOrder + 6);
        badge.ring.ringThickness = 0.2f;
        var count = new GameObject("count", badge.badge);
        count.AddComponent<UIElement>().size = new Vector2(ComboBadge.Diameter, ComboBadge.Diameter);
        badge.count = count.AddComponent<Label>();
        badge.count.fontSize = 0.46f;
        badge.count.minFontSize = 0.1f;
        badge.count.shrinkToFit = false;
        badge.count.wrap = false;
        badge.count.color = ComboBadge.TextColor;
        return go;
    });

    /// <summary>A burst of sparks and a shock ring in the colour of a combo of <paramref name="look"/> notes.</summary>
    public static Prefab BurstTemplate(int look) => new($"Burst{look}", parent =>
    {
        var color = Note.ColorFor(look).WithAlpha(1);
        var go = new GameObject($"Burst{look}", parent);
        go.SetActive(false);
        var burst = go.AddComponent<ParticleBurst>();
        burst.playOnEnable = true;
        // Bigger chords burst harder: 18 sparks for look 1, 30 for look 4.
        burst.count = 14 + 4 * look;
        burst.minSpeed = 3f;
        burst.maxSpeed = 9f;
        burst.minLifetime = 0.35f;
        burst.maxLifetime = 0.7f;
        burst.startSize = 0.38f;
        burst.endSize = 0.04f;
        burst.gravity = new Vector2(0, -14f);
        burst.startColor = Color.Lerp(color, Color.White, 0.3f);
        burst.endColor = color.WithAlpha(0);
        // BurstFlash scales this 1.4 wide ring from 0.5 to 2.4, so it grows from 0.7 to 3.36 units
        // across.
        var flash = Sprite(go, "flash", Shape.Ring, 1.4f, color.WithAlpha(0.9f), PlayLayout.NoteOrder + 10);
        flash.ringThickness = 0.12f;
        flash.gameObject.AddComponent<BurstFlash>();
        // One second outlasts the longest spark (0.7) and the ring's fade (0.35).
        go.AddComponent<RemoveParticle>().lifeTime = 1f;
        return go;
    });

    public static Prefab BoxTemplate() => new("Box", parent => new GameObject("Box", parent));

    /// <summary>
    /// Adds a child at the parent's origin, as wide as it is high; callers use the returned
    /// renderer to move it, reshape it or set a ring's thickness.
    /// </summary>
    public static SpriteRenderer Sprite(GameObject parent, string name, Shape shape, float size, Color color, int order)
    {
        var sr = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        sr.shape = shape;
        sr.size = new Vector2(size, size);
        sr.color = color;
        sr.sortingOrder = order;
        return sr;
    }

    public static SpriteRenderer Rect(GameObject parent, string name, Vector2 center, Vector2 size, Color color, int order)
    {
        // The 1 is a placeholder, replaced by the real size on the next line.
        var sr = Sprite(parent, name, Shape.Rectangle, 1, color, order);
        sr.size = size;
        sr.transform.localPosition = new Vector3(center, 0);
        return sr;
    }
}
