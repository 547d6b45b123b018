using System.Globalization;
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// Draws its note at a share of the full size (see <see cref="NoteCrowding"/>): every disc, the
/// sparkles and the key mark. The note's place, its hint line and its bursts stay as they are.
/// </summary>
public sealed class NoteSize : Component
{
    public const float KeyFontSize = 0.62f;

    /// <summary>The key mark's letter is not drawn smaller than this, so it stays readable on a small note.</summary>
    public const float MinKeyFontSize = 0.4f;

    readonly List<Part> parts = new();
    Label? key;
    ParticleBurst? sparkle;
    float sparkleSize;

    public float Scale { get; private set; } = 1f;

    /// <summary>Takes <paramref name="sprite"/>'s size and place as those of the full note.</summary>
    public void Add(SpriteRenderer sprite) => parts.Add(new Part(sprite, sprite.size, sprite.transform.localPosition));

    public void SetKey(Label label) => key = label;

    public void SetSparkle(ParticleBurst burst)
    {
        sparkle = burst;
        sparkleSize = burst.startSize;
    }

    public void Apply(float scale)
    {
        // Always all of it: a copy taken again from the pool has its sprites back at full size.
        Scale = scale;
        foreach (var part in parts)
        {
            part.Sprite.size = part.Size * scale;
            part.Sprite.transform.localPosition = part.Position * scale;
        }
        if (key is not null) key.fontSize = MathF.Max(KeyFontSize * scale, MinKeyFontSize);
        if (sparkle is not null) sparkle.startSize = sparkleSize * scale;
    }

    readonly record struct Part(SpriteRenderer Sprite, Vector2 Size, Vector3 Position);
}

/// <summary>The count of a crowded chord's notes, in a small disc left of its leftmost note.</summary>
public sealed class ComboBadge : Component
{
    /// <summary>Light on the badge's dark disc.</summary>
    public static readonly Color TextColor = new(0.96f, 0.97f, 1f);

    public static readonly Color DiscColor = new(0.03f, 0.04f, 0.12f, 0.92f);

    public const float Diameter = 0.72f;

    /// <summary>The badge's own object: its disc, its ring in the chord's colour and the count.</summary>
    public GameObject? badge;
    public SpriteRenderer? ring;
    public Label? count;

    public bool Shown => badge?.activeSelf ?? false;

    /// <summary>Shows <paramref name="notes"/> beside a chord whose leftmost note, <paramref name="noteWidth"/> wide, stands at <paramref name="leftX"/>.</summary>
    public void Show(int notes, int look, float leftX, float noteWidth)
    {
        if (badge is null) return;
        badge.SetActive(true);
        badge.transform.localPosition = new Vector3(leftX - noteWidth * 0.5f - 0.12f - Diameter * 0.5f, 0, 0);
        if (ring is not null) ring.color = Color.Lerp(Note.ColorFor(look).WithAlpha(1), Color.White, 0.25f);
        if (count is not null) count.text = CountText(notes);
    }

    public void Hide() => badge?.SetActive(false);

    // Literals for the counts a mode allows, so showing a badge makes no string.
    static string CountText(int notes) => notes switch
    {
        2 => "2",
        3 => "3",
        4 => "4",
        5 => "5",
        _ => notes.ToString(CultureInfo.InvariantCulture),
    };
}
