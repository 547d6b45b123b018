using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>One ring hint: flies from a chord's note towards the place a finger should go.</summary>
public sealed class RingNotes : Component
{
    public static readonly Color Note2Color = new(0.29803923f, 0.8156863f, 0.22745098f, 0.78431374f);
    public static readonly Color Note3Color = new(0.90588236f, 0.24705882f, 0.24705882f, 0.78431374f);
    public static readonly Color Note4Color = new(0.83137256f, 0.21568628f, 0.8235294f, 0.78431374f);

    public SpriteRenderer? spr;

    /// <summary>Home position in world space.</summary>
    public Vector3 firstPos;

    /// <summary>The hint animation last started.</summary>
    public Sequence? s;

    protected override void Awake()
    {
        spr ??= GetComponent<SpriteRenderer>();
        if (spr is not null) spr.color = spr.color.WithAlpha(0);
    }

    public void UpdatePos() => firstPos = transform.position;

    public static Color ColorFor(int numNotes) => numNotes switch
    {
        2 => Note2Color,
        3 => Note3Color,
        4 => Note4Color,
        _ => Color.Clear,
    };

    /// <summary>Sends the ring from <paramref name="notes"/> halfway back to its home column, at its home height.</summary>
    public void TweenRingNotes(Note notes, int numNotes)
    {
        notes.s = this;
        if (spr is null) return;
        spr.color = spr.color.WithAlpha(0);
        var p = notes.transform.position;
        // A hint still on its way is finished first, so the new one starts clean at the note.
        World.Tweens.KillTweensOf(spr, complete: true);
        World.Tweens.KillTweensOf(transform, complete: true);
        s?.Kill(complete: true);
        spr.color = spr.color.WithAlpha(0);
        transform.position = p;
        spr.color = ColorFor(numNotes);
        notes.showLine = true;
        var target = new Vector3((p.X + firstPos.X) * 0.5f, firstPos.Y, firstPos.Z);
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.Fade(spr, 0.4f, 0.4f));
        seq.Join(World.Tweens.Move(transform, target, 0.4f).SetEase(Ease.OutQuad));
        seq.SetTarget(this);
        s = seq;
    }

    public void HideRing()
    {
        if (spr is null) return;
        World.Tweens.KillTweensOf(spr, complete: true);
        spr.color = new Color(1, 1, 1, 0.4f);
        World.Tweens.Fade(spr, 0f, 0.5f);
    }
}
