using System.Diagnostics;
using Raylib_cs;

namespace Vellacord.Desktop;

/// <summary>
/// Waits out the rest of a frame while reading the devices every millisecond, and ends the wait at
/// once when a key or button goes down or up: the next frame then sees the touch, and sounds its
/// note, without waiting for the frame's slot. raylib's own wait would read input only after it.
/// </summary>
sealed class FramePacer
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double frameStart;

    /// <summary>Told of every key press the wait takes from raylib's queue, so the frame still sees a key already let go.</summary>
    public Action<KeyboardKey>? KeyPressed { get; init; }

    /// <summary>The wait until <paramref name="frameSeconds"/> after the last frame began; then a new frame begins.</summary>
    public void Wait(double frameSeconds)
    {
        var end = frameStart + frameSeconds;
        // The poll at the end of the frame just drawn may already hold a press: a poll here would
        // forget it as a press (the key is then only held), and the wait would run its full length.
        if (!SomethingHappened())
        {
            while (clock.Elapsed.TotalSeconds < end)
            {
                var left = end - clock.Elapsed.TotalSeconds;
                if (left > 0.0015) Thread.Sleep(1);
                else Thread.SpinWait(100);
                Raylib.PollInputEvents();
                if (SomethingHappened()) break;
            }
        }
        frameStart = clock.Elapsed.TotalSeconds;
    }

    // A poll forgets the last one's presses, releases and wheel turns, so any of them ends the wait
    // before the next poll could lose it; held keys and the pointer's place are states and keep.
    bool SomethingHappened() =>
        AnyKeyPressed()
        || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)
        || Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonReleased(MouseButton.Right)
        || Raylib.GetMouseWheelMove() != 0
        || AnyKeyReleasedOrRepeated();

    bool AnyKeyPressed()
    {
        var any = false;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            KeyPressed?.Invoke((KeyboardKey)k);
            any = true;
        }
        return any;
    }

    static bool AnyKeyReleasedOrRepeated()
    {
        for (var k = (int)KeyboardKey.Space; k <= (int)KeyboardKey.KpEqual; k++)
        {
            if (Raylib.IsKeyReleased((KeyboardKey)k) || Raylib.IsKeyPressedRepeat((KeyboardKey)k)) return true;
        }
        return false;
    }
}
