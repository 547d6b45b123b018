/*
 * Adds short forms of TweenManager.To for fading, moving and scaling. Each reads and writes the
 * live property and sets the animated object as the tween's target, which is how KillTweensOf
 * finds it later.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The few tweens the play screen uses, each targeted at what it animates so it can be completed or killed with it.</summary>
internal static class TweenShortcuts
{
    /// <summary>
    /// Each step takes the sprite's current colour and replaces only the alpha, so a change of hue
    /// during the fade survives.
    /// </summary>
    public static Tween Fade(this TweenManager tweens, SpriteRenderer sprite, float alpha, float duration) =>
        tweens.To(() => sprite.color.A, a => sprite.color = sprite.color.WithAlpha(a), alpha, duration).SetTarget(sprite);

    public static Tween Fade(this TweenManager tweens, Graphic graphic, float alpha, float duration) =>
        tweens.To(() => graphic.color.A, a => graphic.color = graphic.color.WithAlpha(a), alpha, duration).SetTarget(graphic);

    public static Tween Move(this TweenManager tweens, Transform transform, Vector3 worldPosition, float duration) =>
        tweens.To(() => transform.position, p => transform.position = p, worldPosition, duration).SetTarget(transform);

    public static Tween Scale(this TweenManager tweens, Transform transform, Vector3 scale, float duration) =>
        tweens.To(() => transform.localScale, s => transform.localScale = s, scale, duration).SetTarget(transform);

    /// <summary>
    /// Works relative to the parent, so the object still follows a parent that moves meanwhile;
    /// Move steers to a fixed world point instead.
    /// </summary>
    public static Tween MoveLocal(this TweenManager tweens, Transform transform, Vector3 localPosition, float duration) =>
        tweens.To(() => transform.localPosition, p => transform.localPosition = p, localPosition, duration).SetTarget(transform);
}
