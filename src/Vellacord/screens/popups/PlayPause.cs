using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// What the two pause pop-ups share: finding the play they interrupt, and making sure a play never
/// stays frozen when they close. The play screen's exit button stops the game clock (time scale 0);
/// closing the pop-up by any path starts it again, and closing it without one of its buttons (the
/// back key) resumes the play.
/// </summary>
public abstract class PlayPausePopup : ScreenBase
{
    public VellacordGamePlay? gameplay;

    /// <summary>Set by a button that decides what happens next, so closing does not also resume.</summary>
    protected bool handled;

    protected static VellacordGamePlay? FindGameplay(World world) =>
        world.FindObjectsOfType<VellacordGamePlay>(includeInactive: true)
            .FirstOrDefault(g => g.gameObject.name == VellacordGamePlay.ObjectName && !g.IsDestroyed)
        ?? VellacordGamePlay.Instance;

    protected override void OnShow()
    {
        handled = false;
        gameplay = FindGameplay(World);
        if (gameplay is null) Log.Warning($"{ScreenName}: no play to pause (no \"{VellacordGamePlay.ObjectName}\")");
    }

    protected override void OnHide()
    {
        if (World.Clock.TimeScale <= 0) World.Clock.TimeScale = 1;
        if (!handled && gameplay is { IsDestroyed: false, currentState: GameState.Paused }) gameplay.currentState = GameState.Playing;
        handled = false;
    }

    /// <summary>Carries on from where the play stopped.</summary>
    public void ResumeTap()
    {
        handled = true;
        if (gameplay is not null) gameplay.currentState = GameState.Playing;
        Manager?.Close();
    }

    /// <summary>Runs a button's action; the pop-up closes after it unless told to close first.</summary>
    protected void Leave(Action action, bool closeFirst = false)
    {
        handled = true;
        if (closeFirst) Manager?.Close();
        action();
        if (!closeFirst) Manager?.Close();
    }
}
