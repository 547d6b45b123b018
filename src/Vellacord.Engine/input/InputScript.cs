using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Touches and key presses by frame for a scripted run. One command per line, "FRAME COMMAND ARGS";
/// '#' starts a comment (at the start of a line or after a blank). Frames count from 1. Positions
/// are pixels of a 1280×720 window, y down from the top-left, as read off a screenshot, and are
/// scaled to the window's real size. Commands: down F X Y, move F X Y, up F, tap X Y (finger 0,
/// up two frames later), key K (a lane key held four frames), keydown K, keyup K, back, type TEXT,
/// enter, backspace, tab, shifttab, space, arrow up|down|left|right, scroll N, screenshot FILE.png, midi HEX... (bytes for the MIDI input), quit.
/// </summary>
public sealed partial class InputScript
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Lanes of keys the host may have; lane i is finger i + 1, named by the host in <see cref="LaneNames"/>.</summary>
    public const int LaneCount = 10;
    public const int MaxFinger = 99;
    const int TapFrames = 2;
    const int KeyFrames = 4;

    enum Op { Down, Move, Up, KeyDown, KeyUp, Back, Type, Enter, Backspace, Tab, Nav, Scroll, Screenshot, Midi, Quit }

    readonly record struct Event(int Frame, int Line, Op Op, int Id = 0, Vector2 Pos = default, string Text = "", float Amount = 0);

    readonly List<Event> events;
    readonly Dictionary<int, Vector2> fingers = new();
    readonly HashSet<int> lanes = new();
    readonly List<Event> deferred = new();
    readonly TouchTracker tracker = new();
    Vector2? pointer;
    int next;
    int lastStepped;

    InputScript(List<Event> events)
    {
        this.events = events.OrderBy(e => e.Frame).ThenBy(e => e.Line).ToList();
        LastFrame = this.events.Count == 0 ? 0 : this.events[^1].Frame;
    }

    /// <summary>The last frame on which the script does anything (a tap's or key's release included).</summary>
    public int LastFrame { get; }

    /// <summary>True once every command has been played and nothing waits for a later frame.</summary>
    public bool Finished => next >= events.Count && deferred.Count == 0;

    /// <summary>
    /// Plays the script up to <paramref name="frame"/> (frames must rise; skipped ones are played
    /// too) and gives that frame's input for a window of <paramref name="screenSize"/> pixels.
    /// </summary>
    public ScriptFrame Step(int frame, Vector2 screenSize)
    {
        if (frame <= lastStepped) throw new ArgumentOutOfRangeException(nameof(frame), $"frame {frame} was already played");
        lastStepped = frame;
        var result = new ScriptFrame();
        var pressedNow = new HashSet<(bool lane, int id)>();
        var releasedNow = new HashSet<(bool lane, int id)>();
        var due = deferred.ToList();
        deferred.Clear();
        while (next < events.Count && events[next].Frame <= frame) due.Add(events[next++]);

        var typed = "";
        bool back = false, enter = false, backspace = false, tab = false;
        float scroll = 0;
        var nav = NavKeys.None;
        foreach (var e in due)
        {
            switch (e.Op)
            {
                case Op.Down:
                    // Lifted and put down again in one frame: the new touch starts a frame later.
                    if (releasedNow.Contains((false, e.Id)))
                    {
                        deferred.Add(e);
                        break;
                    }
                    fingers[e.Id] = e.Pos;
                    pressedNow.Add((false, e.Id));
                    if (e.Id == 0) pointer = e.Pos;
                    break;
                case Op.Move:
                    if (!fingers.ContainsKey(e.Id)) break;
                    fingers[e.Id] = e.Pos;
                    if (e.Id == 0) pointer = e.Pos;
                    break;
                case Op.Up:
                    // A finger lifted in the frame it went down still shows for one frame.
                    if (pressedNow.Contains((false, e.Id))) deferred.Add(e);
                    else if (fingers.Remove(e.Id)) releasedNow.Add((false, e.Id));
                    break;
                case Op.KeyDown:
                    if (releasedNow.Contains((true, e.Id)))
                    {
                        deferred.Add(e);
                        break;
                    }
                    lanes.Add(e.Id);
                    pressedNow.Add((true, e.Id));
                    break;
                case Op.KeyUp:
                    if (pressedNow.Contains((true, e.Id))) deferred.Add(e);
                    else if (lanes.Remove(e.Id)) releasedNow.Add((true, e.Id));
                    break;
                case Op.Back: back = true; break;
                case Op.Type: typed += e.Text; break;
                case Op.Enter: enter = true; break;
                case Op.Backspace: backspace = true; break;
                case Op.Tab: tab = true; break;
                case Op.Nav:
                    nav |= (NavKeys)e.Id;
                    // The space bar types a space as well, as the keyboard's does.
                    if ((NavKeys)e.Id == NavKeys.Space) typed += " ";
                    break;
                case Op.Scroll: scroll += e.Amount; break;
                case Op.Screenshot: result.Screenshots.Add(e.Text); break;
                case Op.Midi: result.MidiBytes.AddRange(Convert.FromHexString(e.Text)); break;
                case Op.Quit: result.Quit = true; break;
            }
        }

        var down = new Dictionary<int, Vector2>();
        foreach (var (id, pos) in fingers) down[id] = ToPixels(pos, screenSize);
        foreach (var lane in lanes)
        {
            if (KeyLanes.PositionOf(lane, LaneCount, screenSize) is { } at) down[lane + 1] = at;
        }
        result.Input = new InputFrame
        {
            Touches = tracker.Next(down),
            Pointer = pointer is { } p ? ToPixels(p, screenSize) : null,
            PointerHeld = fingers.ContainsKey(0),
            BackPressed = back,
            Scroll = scroll,
            TypedText = typed,
            EnterPressed = enter,
            BackspacePressed = backspace,
            TabPressed = tab,
            Navigation = nav,
        };
        return result;
    }

    /// <summary>Script position (y down, 1280×720) to window pixels (y up) of a window of any size.</summary>
    public static Vector2 ToPixels(Vector2 scriptPos, Vector2 screenSize) =>
        new(scriptPos.X * screenSize.X / ReferenceSize.X, screenSize.Y - scriptPos.Y * screenSize.Y / ReferenceSize.Y);
}

/// <summary>What a script does in one frame: the input, and what the host should do after drawing it.</summary>
public sealed class ScriptFrame
{
    public InputFrame Input { get; set; } = InputFrame.Empty;

    /// <summary>Files to save the window to once this frame is drawn.</summary>
    public List<string> Screenshots { get; } = new();

    /// <summary>Bytes this frame sends to the MIDI input (the host writes them into its pipe).</summary>
    public List<byte> MidiBytes { get; } = new();

    /// <summary>End the run after this frame.</summary>
    public bool Quit { get; set; }
}

/// <summary>A script with bad lines, or one that cannot be read; each error carries its line number (0 for the file).</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(IEnumerable<(int line, string message)> errors)
        : this(errors.ToList())
    {
    }

    InputScriptException(List<(int line, string message)> errors)
        : base(string.Join(Environment.NewLine, errors.Select(e => e.line > 0 ? $"line {e.line}: {e.message}" : e.message))) =>
        Errors = errors;

    public IReadOnlyList<(int line, string message)> Errors { get; }
}
