using System.Numerics;
using Raylib_cs;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>
/// The mouse as finger 0 and the keyboard row A S D F G H J K L ; as fingers 1 to 10 placed on
/// the note lanes, so several keys at once make a chord.
/// </summary>
sealed class DeviceInput : IDisposable
{
    /// <summary>The keyboard row that plays the lanes, as scripts and the play screen name them.</summary>
    public const string LaneKeyNames = "ASDFGHJKL;";

    static readonly KeyboardKey[] LaneKeys =
    {
        KeyboardKey.A, KeyboardKey.S, KeyboardKey.D, KeyboardKey.F, KeyboardKey.G,
        KeyboardKey.H, KeyboardKey.J, KeyboardKey.K, KeyboardKey.L, KeyboardKey.Semicolon,
    };

    readonly TouchTracker tracker = new();
    readonly Dictionary<int, Vector2> down = new();
    // Lanes whose key went down since the last read: a key tapped between two reads (a slow frame, a
    // press as the window loses focus, which lets every key go) still plays, for one frame.
    readonly bool[] tapped = new bool[LaneKeys.Length];
    // The other keys struck since the last read, from the same queue: Escape, Enter, the arrows, Tab,
    // Backspace and Space pressed and let go within one poll (a tap shorter than a busy frame, as
    // XTEST sends them) count as pressed; raylib's own "pressed" has already forgotten them.
    readonly bool[] struck = new bool[512]; // raylib's key codes end at 348
    InputFrame? last;
    readonly PointerTaps? taps = PointerTaps.Open();
    // Left clicks the X server saw since raylib last showed the button held.
    int unseenPresses, unseenReleases;
    bool unseenLastRead;

    /// <summary>A key press taken from raylib's queue, here or elsewhere (the frame pacer).</summary>
    public void KeyStruck(KeyboardKey key)
    {
        var lane = Array.IndexOf(LaneKeys, key);
        if (lane >= 0) tapped[lane] = true;
        else if ((uint)key < (uint)struck.Length) struck[(int)key] = true;
    }

    /// <summary>The MIDI keyboard's fingers, when one is read; they play in scripted runs too.</summary>
    public MidiFingers? Midi { get; set; }

    public InputFrame WithMidi(InputFrame frame, World world) => Midi?.AddTo(frame, world) ?? frame;

    public InputFrame Read(World world)
    {
        var screen = world.ScreenSize;
        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, screen.Y - m.Y);
        var raylibHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        var held = ClickRaylibMissed(raylibHeld) || raylibHeld;
        down.Clear();
        if (held) down[0] = mouse;
        // While a text field has the keyboard, or typing would start one (the song book's search),
        // letters are typing, not playing.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) KeyStruck((KeyboardKey)k);
        if (!world.Events.TypingWanted)
        {
            for (var lane = 0; lane < LaneKeys.Length; lane++)
            {
                if ((tapped[lane] || Raylib.IsKeyDown(LaneKeys[lane])) && KeyLanes.PositionOf(lane, InputScript.LaneCount, screen) is { } at) down[lane + 1] = at;
            }
        }
        Array.Clear(tapped);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var pointer = Raylib.IsCursorOnScreen() || held ? mouse : (Vector2?)null;
        var back = Raylib.IsKeyPressed(KeyboardKey.Escape) || struck[(int)KeyboardKey.Escape];
        var scroll = Raylib.GetMouseWheelMove();
        var text = TypedText();
        var backspace = Pressed(KeyboardKey.Backspace);
        var enter = Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter);
        var tab = Pressed(KeyboardKey.Tab) && !shift;
        var navigation = Navigation(shift);
        Array.Clear(struck);
        // Most frames bring nothing new: the same fingers resting where they were, no key, no
        // text. The last frame is handed on again (frames are never changed once made), so a
        // steady frame makes no garbage.
        if (last is { } before && !back && scroll == 0 && text.Length == 0 && !backspace && !enter && !tab && navigation == NavKeys.None
            && before.Pointer == pointer && before.PointerHeld == held && AllStationary(before) && tracker.Unchanged(down))
        {
            return before;
        }
        var frame = new InputFrame
        {
            Touches = tracker.Next(down),
            Pointer = pointer,
            PointerHeld = held,
            BackPressed = back,
            Scroll = scroll,
            TypedText = text,
            BackspacePressed = backspace,
            EnterPressed = enter,
            TabPressed = tab,
            Navigation = navigation,
        };
        last = frame.BackPressed || frame.Scroll != 0 || frame.TypedText.Length > 0 || frame.BackspacePressed || frame.EnterPressed
            || frame.TabPressed || frame.Navigation != NavKeys.None ? null : frame;
        return frame;
    }

    // A click pressed and let go between two of raylib's polls is held for this one frame and let go
    // in the next, as a finger's tap. It is taken a read late: the window's own events can come a
    // poll after the server's raw ones, and a click raylib then shows must not count twice.
    bool ClickRaylibMissed(bool held)
    {
        if (taps is null) return false;
        var (presses, releases) = taps.Read();
        unseenPresses += presses;
        unseenReleases += releases;
        if (held)
        {
            unseenPresses = unseenReleases = 0;
            unseenLastRead = false;
            return false;
        }
        var missed = unseenLastRead && Raylib.IsCursorOnScreen();
        if (unseenLastRead) unseenPresses = unseenReleases = 0;
        unseenLastRead = unseenPresses > 0 && unseenReleases > 0;
        return missed;
    }

    public void Dispose() => taps?.Dispose();

    static bool AllStationary(InputFrame frame)
    {
        foreach (var t in frame.Touches)
        {
            if (t.phase != TouchPhase.Stationary) return false;
        }
        return true;
    }

    NavKeys Navigation(bool shift)
    {
        var keys = NavKeys.None;
        if (Pressed(KeyboardKey.Up)) keys |= NavKeys.Up;
        if (Pressed(KeyboardKey.Down)) keys |= NavKeys.Down;
        if (Pressed(KeyboardKey.Left)) keys |= NavKeys.Left;
        if (Pressed(KeyboardKey.Right)) keys |= NavKeys.Right;
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || struck[(int)KeyboardKey.Space]) keys |= NavKeys.Space;
        if (shift && Pressed(KeyboardKey.Tab)) keys |= NavKeys.BackTab;
        return keys;
    }

    bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k) || struck[(int)k];

    static string TypedText()
    {
        var text = "";
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not 0x7F) text += char.ConvertFromUtf32(c);
        }
        return text;
    }
}
