/*
 * Checks that AnimationTriggers runs the action registered under a trigger's name, and that a name
 * without one is only recorded and warned about.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class AnimationTriggersTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void ATriggerRunsWhatTheLayoutRegisteredForIt()
    {
        var panel = new GameObject("sideMenu");
        var anim = panel.AddComponent<AnimationTriggers>();
        anim.Register("show", () => panel.transform.DOLocalMove(new Vector3(300, 0, 0), 0.5f));
        anim.Register("hide", () => panel.transform.DOLocalMove(Vector3.Zero, 0.5f));

        anim.SetTrigger("show");
        Assert.Equal("show", anim.LastTrigger);
        // Forty steps outlast the half-second move, so the panel stands exactly at its end
        // position.
        w.Steps(40);
        Assert.Equal(new Vector3(300, 0, 0), panel.transform.localPosition);

        anim.SetTrigger("hide");
        w.Steps(40);
        Assert.Equal(Vector3.Zero, panel.transform.localPosition);

        var replaced = false;
        // A name may be registered again; the later action is the one that runs.
        anim.Register("hide", () => replaced = true);
        anim.SetTrigger("hide");
        Assert.True(replaced);
        Assert.Empty(w.Warnings);
    }

    [Fact]
    public void AnUnknownTriggerIsRecordedAndWarnedOnceByName()
    {
        var anim = new GameObject("menu").AddComponent<AnimationTriggers>();
        anim.SetTrigger("wiggle");
        anim.SetTrigger("wiggle");
        anim.SetTrigger("spin");
        Assert.Equal("spin", anim.LastTrigger);
        // Three calls give two warnings, because the repeated "wiggle" is reported once.
        // LastTrigger moves on even for names that have no action.
        Assert.Equal(new[] { "'menu' has no animation trigger 'wiggle'", "'menu' has no animation trigger 'spin'" }, w.Warnings);
    }
}
