using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// Makes a group of graphics fade as one: every frame each graphic below this object takes its own
/// opacity times the opacity of <see cref="source"/>, so tweening the source fades the whole group.
/// </summary>
public sealed class FollowAlpha : Component
{
    public Graphic? source;
    readonly List<(Graphic graphic, float alpha)> members = new();

    /// <summary>Takes every graphic under this object (except the source) with its current opacity as its full opacity.</summary>
    public void Capture()
    {
        members.Clear();
        foreach (var g in gameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (g != source) members.Add((g, g.color.A));
        }
        Apply();
    }

    protected internal override void LateUpdate() => Apply();

    public void Apply()
    {
        if (source is null) return;
        var a = source.color.A;
        foreach (var (g, alpha) in members) g.color = g.color.WithAlpha(alpha * a);
    }
}
