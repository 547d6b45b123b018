using Raylib_cs;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>
/// F11 between a window and the full screen, and the window's size and place kept across runs in
/// the data folder. Timed runs (--frames, --script) keep the default window and store nothing, so
/// their pictures are the same on every machine.
/// </summary>
sealed class WindowPlace
{
    // The place is written once it has stood still this many frames, not on every frame of a drag.
    const int SettleFrames = 30;

    readonly bool remembers;
    DesktopRect windowed;
    bool fullScreen;
    WindowPlacement? written;
    int still;

    public WindowPlace(bool remembers) => this.remembers = remembers;

    /// <summary>Right after the window opens: back where it was, when that is on a monitor.</summary>
    public void Restore((int Width, int Height) minimum)
    {
        windowed = Current();
        if (!remembers) return;
        var stored = WindowPlacementStore.Load();
        if (WindowPlacementStore.Restore(stored, Monitors(), minimum) is { } r)
        {
            Raylib.SetWindowSize(r.Width, r.Height);
            Raylib.SetWindowPosition(r.X, r.Y);
            windowed = r;
            if (stored!.fullScreen) Toggle();
        }
        written = stored;
    }

    /// <summary>Every frame: F11, and the place noted (and stored once it settles) while in a window.</summary>
    public void Frame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Toggle();
        if (!fullScreen)
        {
            var now = Current();
            still = now == windowed ? still + 1 : 0;
            windowed = now;
        }
        else
        {
            still++;
        }
        if (still == SettleFrames) Store();
    }

    /// <summary>At exit: the last place, in case it changed in the final frames.</summary>
    public void Store()
    {
        if (!remembers) return;
        var placement = WindowPlacement.Of(windowed, fullScreen);
        if (written is { } w && w.Rect == placement.Rect && w.fullScreen == placement.fullScreen) return;
        WindowPlacementStore.Save(placement);
        written = placement;
    }

    // Borderless over the whole monitor: no mode change, and the window comes back as it was.
    void Toggle()
    {
        Raylib.ToggleBorderlessWindowed();
        fullScreen = !fullScreen;
        still = 0;
        Log.Info(fullScreen ? "Full screen" : "Back to the window");
    }

    static DesktopRect Current()
    {
        var p = Raylib.GetWindowPosition();
        return new DesktopRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static List<DesktopRect> Monitors()
    {
        var monitors = new List<DesktopRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(new DesktopRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return monitors;
    }
}
