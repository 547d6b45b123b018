using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// Makes a group of graphics fade as one: every frame each graphic below this object takes its own
/// opacity times the opacity of <see cref="source"/>, so tweening the source fades the whole group.
/// </summary>
public sealed class FollowAlpha : Component
{
    public Graphic? source;

    // A plain list of small classes: a dictionary keyed by graphic with float values is generic
    // code compiled in the splash's first frame, and a group holds a few dozen graphics at most.
    readonly List<Member> members = new();

    sealed class Member(Graphic graphic, float alpha)
    {
        public Graphic Graphic { get; } = graphic;
        public float Alpha { get; } = alpha;
    }

    /// <summary>
    /// Joins every graphic under this object (except the source) not yet in the group, its current
    /// opacity taken as its full opacity. Call again after adding graphics.
    /// </summary>
    public void Capture()
    {
        foreach (var g in gameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (g != source && !Holds(g)) members.Add(new Member(g, g.color.A));
        }
        Apply();
    }

    bool Holds(Graphic g)
    {
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i].Graphic == g) return true;
        }
        return false;
    }

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (source is null) return;
        var a = source.color.A;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (!m.Graphic.IsDestroyed) m.Graphic.color = m.Graphic.color.WithAlpha(m.Alpha * a);
        }
    }
}
