using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Where a MIDI keyboard's key lands in the window. A play sets a layout that puts each key over its
/// note; a key with no place (any key outside a play, a key no note of the moment carries) is no
/// finger, so it never presses a button by chance: it goes to <see cref="StrayKey"/> instead.
/// </summary>
public static class MidiKeys
{
    /// <summary>Finger ids of MIDI keys start here, clear of the mouse, the lanes and a script's fingers.</summary>
    public const int FirstFinger = 200;

    /// <summary>MIDI key and window size to a window position in pixels (y upwards), or null for no finger.</summary>
    public static Func<int, Vector2, Vector2?> Layout { get; set; } = None;

    /// <summary>Told of every key pressed that has no place, e.g. to sound it anyway.</summary>
    public static Action<int>? StrayKey { get; set; }

    public static Vector2? PositionOf(int key, Vector2 screenSize) => Layout(key, screenSize);

    public static Vector2? None(int key, Vector2 screen) => null;

    public static void Reset()
    {
        Layout = None;
        StrayKey = null;
    }

    /// <summary>
    /// Adds a finger per placed key of <paramref name="keys"/> (lowest first) to <paramref name="down"/>.
    /// Keys that land on the same point share one finger, the lowest key's: several keys carried by
    /// one note play it once.
    /// </summary>
    public static void AddFingers(IReadOnlyList<int> keys, Vector2 screen, IDictionary<int, Vector2> down)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (PositionOf(keys[i], screen) is not { } p) continue;
            var shared = false;
            for (var j = 0; j < i && !shared; j++)
            {
                shared = down.TryGetValue(FirstFinger + keys[j], out var q) && q == p;
            }
            if (!shared) down[FirstFinger + keys[i]] = p;
        }
    }
}

/// <summary>A MIDI keyboard's keys of each frame as touches: keys down become fingers where the layout puts them.</summary>
public sealed class MidiFingers
{
    readonly TouchTracker tracker = new();
    readonly Dictionary<int, Vector2> down = new();

    public MidiFingers(MidiKeyboard keyboard)
    {
        Keyboard = keyboard;
        keyboard.KeyPressed += (key, _) =>
        {
            var screen = World.Current?.ScreenSize ?? Vector2.Zero;
            if (MidiKeys.PositionOf(key, screen) is null) MidiKeys.StrayKey?.Invoke(key);
        };
    }

    public MidiKeyboard Keyboard { get; }

    /// <summary>The touches of this frame; while a text field has the keyboard no key plays.</summary>
    public List<Touch> Next(World world)
    {
        down.Clear();
        var keys = Keyboard.TakeDown();
        if (world.Events.Focused is null) MidiKeys.AddFingers(keys, world.ScreenSize, down);
        return tracker.Next(down);
    }

    /// <summary><paramref name="frame"/> with this frame's MIDI touches added, as a new frame (the one given may be shared).</summary>
    public InputFrame AddTo(InputFrame frame, World world)
    {
        var touches = Next(world);
        if (touches.Count == 0) return frame;
        var all = new List<Touch>(frame.Touches.Count + touches.Count);
        all.AddRange(frame.Touches);
        all.AddRange(touches);
        return new InputFrame
        {
            Touches = all,
            Pointer = frame.Pointer,
            PointerHeld = frame.PointerHeld,
            BackPressed = frame.BackPressed,
            Scroll = frame.Scroll,
            TypedText = frame.TypedText,
            BackspacePressed = frame.BackspacePressed,
            EnterPressed = frame.EnterPressed,
            TabPressed = frame.TabPressed,
        };
    }
}
