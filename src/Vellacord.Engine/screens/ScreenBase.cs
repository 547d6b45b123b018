namespace Vellacord.Platform;

/// <summary>
/// The controller of one named screen. The manager builds the screen's objects, then calls
/// <see cref="OnScreenCreated"/> once, <see cref="OnData"/> for a pop-up opened with data, and on
/// every showing <see cref="OnFirstShow"/> (the first time; every time for a screen that does not
/// override <see cref="OnShow"/>) followed by <see cref="OnShow"/>; <see cref="OnHide"/> when hidden.
/// A screen built ahead (<see cref="ScreenManager.Prepare"/>) is asked <see cref="OnPrepare"/> before its first showing,
/// and a hidden one prepared again before its next.
/// </summary>
public abstract class ScreenBase : Component
{
    public string ScreenName { get; internal set; } = "";
    public bool IsShown { get; internal set; }
    public bool IsPopup { get; internal set; }
    public ScreenManager? Manager { get; internal set; }
    internal bool shownBefore;

    /// <summary>Shown at least once; false for a screen built ahead and still waiting (<see cref="ScreenManager.Prepare"/>).</summary>
    public bool ShownBefore => shownBefore;

    /// <summary>The play and tutorial screens reorder their layers when shown.</summary>
    public bool changeCanvasOrder;

    protected internal virtual void OnScreenCreated() { }
    protected internal virtual void OnFirstShow() { }
    protected internal virtual void OnShow() { }
    protected internal virtual void OnHide() { }
    protected internal virtual void OnData(object? data) { }

    /// <summary>
    /// A piece of the work of the next showing that needs nothing shown (rows, data), done ahead,
    /// one piece a step while the screen waits hidden; true while there is more. The showing must
    /// do whatever was not reached.
    /// </summary>
    protected internal virtual bool OnPrepare(int piece) => false;

    /// <summary>
    /// Asked, when the back key is pressed with no pop-up open, of the menu layer and then of the
    /// top screen: true when it used the key itself (an open menu closes, a screen goes its own way
    /// back), so the manager does not close the top screen as well.
    /// </summary>
    protected internal virtual bool OnBack() => false;

    internal bool OverridesOnShow =>
        GetType().GetMethod(nameof(OnShow), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)?.DeclaringType != typeof(ScreenBase);
}
