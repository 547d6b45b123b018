/*
 * Extension methods that start tweens in the world of the object they animate. Each passes To a
 * getter, a setter, an end value and a duration, then tags the tween with SetTarget. DOKill and
 * DOComplete look tweens up by that tag, so they need the same component or transform, and the
 * world that runs its tweens.
 */
using System.Numerics;

namespace Vellacord.Platform;

/// <summary>The fades, moves, scales, fills and turns the screens use, each targeting what it animates.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// The setter rereads the colour at each write and replaces only the alpha, so red, green and
    /// blue set elsewhere meanwhile survive.
    /// </summary>
    public static Tween DOFade(this Graphic g, float alpha, float duration) =>
        g.World.Tweens.To(() => g.color.A, a => g.color = g.color.WithAlpha(a), alpha, duration).SetTarget(g);

    /// <summary>
    /// Writes the whole colour, alpha included, so it competes with a DOFade running on the same
    /// graphic.
    /// </summary>
    public static Tween DOColor(this Graphic g, Color to, float duration) =>
        g.World.Tweens.To(() => g.color, c => g.color = c, to, duration).SetTarget(g);

    public static Tween DOFade(this SpriteRenderer s, float alpha, float duration) =>
        s.World.Tweens.To(() => s.color.A, a => s.color = s.color.WithAlpha(a), alpha, duration).SetTarget(s);

    public static Tween DOColor(this SpriteRenderer s, Color to, float duration) =>
        s.World.Tweens.To(() => s.color, c => s.color = c, to, duration).SetTarget(s);

    public static Tween DOFillAmount(this Image i, float fill, float duration) =>
        i.World.Tweens.To(() => i.fillAmount, f => i.fillAmount = f, fill, duration).SetTarget(i);

    public static Tween DOMove(this Transform t, Vector3 to, float duration) =>
        t.gameObject.World.Tweens.To(() => t.position, p => t.position = p, to, duration).SetTarget(t);

    /// <summary>
    /// For an object with a UIElement this moves the pivot's offset from its anchors, the value
    /// anchoredPosition reads; Z is animated too.
    /// </summary>
    public static Tween DOLocalMove(this Transform t, Vector3 to, float duration) =>
        t.gameObject.World.Tweens.To(() => t.localPosition, p => t.localPosition = p, to, duration).SetTarget(t);

    public static Tween DOScale(this Transform t, Vector3 to, float duration) =>
        t.gameObject.World.Tweens.To(() => t.localScale, s => t.localScale = s, to, duration).SetTarget(t);

    /// <summary>
    /// Scales all three axes alike: 1.2 becomes (1.2, 1.2, 1.2).
    /// </summary>
    public static Tween DOScale(this Transform t, float to, float duration) => t.DOScale(new Vector3(to, to, to), duration);

    /// <summary>Turns to local Euler angles in degrees.</summary>
    public static Tween DORotate(this Transform t, Vector3 to, float duration) =>
        t.gameObject.World.Tweens.To(() => t.localEulerAngles, r => t.localEulerAngles = r, to, duration).SetTarget(t);

    /// <summary>Jumps every tween of a target to its end, as a pooled or reused object needs.</summary>
    public static void DOComplete(this object target, World world) => world.Tweens.KillTweensOf(target, complete: true);

    public static void DOKill(this object target, World world) => world.Tweens.KillTweensOf(target);
}
