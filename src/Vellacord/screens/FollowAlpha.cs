using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// Makes a group of graphics fade as one: every frame each graphic below this object takes its own
/// opacity times the opacity of <see cref="source"/>, so tweening the source fades the whole group.
/// </summary>
public sealed class FollowAlpha : Component
{
    public Graphic? source;
    readonly Dictionary<Graphic, float> members = new();

    /// <summary>
    /// Joins every graphic under this object (except the source) not yet in the group, its current
    /// opacity taken as its full opacity. Call again after adding graphics.
    /// </summary>
    public void Capture()
    {
        foreach (var g in gameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (g != source) members.TryAdd(g, g.color.A);
        }
        Apply();
    }

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (source is null) return;
        var a = source.color.A;
        foreach (var (g, alpha) in members)
        {
            if (!g.IsDestroyed) g.color = g.color.WithAlpha(alpha * a);
        }
    }
}
