/*
 * Each enable puts the ring back to its small, bright start and hands scale and alpha to two
 * tweens of equal length.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The shock ring of a burst: grows and fades each time the burst appears.</summary>
public sealed class BurstFlash : Component
{
    public float startScale = 0.5f;
    public float endScale = 2.4f;
    public float duration = 0.35f;
    public float startAlpha = 0.9f;

    protected override void OnEnable()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite is null) return;
        // The last run left the ring at endScale and alpha 0, so both are reset before the tweens
        // start.
        transform.localScale = new Vector3(startScale, startScale, 1);
        sprite.color = sprite.color.WithAlpha(startAlpha);
        World.Tweens.Scale(transform, new Vector3(endScale, endScale, 1), duration).SetEase(Ease.OutCubic);
        World.Tweens.Fade(sprite, 0, duration);
    }
}
