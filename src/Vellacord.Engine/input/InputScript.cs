using System.Globalization;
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
public sealed class InputScript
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

    /// <summary>Reads a script file; an unreadable file or a bad line throws <see cref="InputScriptException"/>.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException(new[] { (0, $"cannot read script {path}: {e.Message}") });
        }
        return Parse(text);
    }

    /// <summary>Parses a whole script; every bad line is reported, with its number, in one exception.</summary>
    public static InputScript Parse(string text)
    {
        var events = new List<Event>();
        var errors = new List<(int, string)>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var error = ParseLine(StripComment(lines[i]), i + 1, events);
            if (error is not null) errors.Add((i + 1, error));
        }
        if (errors.Count > 0) throw new InputScriptException(errors);
        return new InputScript(events);
    }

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

    static string StripComment(string line)
    {
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        }
        return line;
    }

    // Adds the line's events, or returns what is wrong with it.
    static string? ParseLine(string line, int number, List<Event> into)
    {
        var trimmed = line.Trim();
        if (trimmed.Length == 0) return null;
        var parts = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame))
        {
            return $"'{parts[0]}' is not a frame number";
        }
        if (frame < 1) return $"frame {frame} is before the first frame (frames count from 1)";
        if (parts.Length < 2) return "a command must follow the frame number";
        var command = parts[1].ToLowerInvariant();
        var args = parts.Skip(2).ToArray();
        var rest = RestAfter(trimmed, 2);

        string? Count(int n) => args.Length == n ? null : $"'{command}' takes {(n == 0 ? "no" : n.ToString(CultureInfo.InvariantCulture))} argument{(n == 1 ? "" : "s")}, got {args.Length}";
        void Add(Op op, int id = 0, Vector2 pos = default, string text = "", float amount = 0, int delay = 0) =>
            into.Add(new Event(frame + delay, number, op, id, pos, text, amount));

        switch (command)
        {
            case "down":
            case "move":
                {
                    if (Count(3) is { } bad) return bad;
                    if (Finger(args[0], out var f) is { } fe) return fe;
                    if (Position(args[1], args[2], out var pos) is { } pe) return pe;
                    Add(command == "down" ? Op.Down : Op.Move, f, pos);
                    return null;
                }
            case "up":
                {
                    if (Count(1) is { } bad) return bad;
                    if (Finger(args[0], out var f) is { } fe) return fe;
                    Add(Op.Up, f);
                    return null;
                }
            case "tap":
                {
                    if (Count(2) is { } bad) return bad;
                    if (Position(args[0], args[1], out var pos) is { } pe) return pe;
                    Add(Op.Down, 0, pos);
                    Add(Op.Up, 0, delay: TapFrames);
                    return null;
                }
            case "key":
            case "keydown":
            case "keyup":
                {
                    if (Count(1) is { } bad) return bad;
                    var lane = args[0].Length == 1 ? LaneNames.LaneOf(args[0][0]) : -1;
                    if (lane < 0) return $"'{args[0]}' is not a lane key (one of {string.Join(' ', LaneNames.Keys.ToCharArray())})";
                    if (command != "keyup") Add(Op.KeyDown, lane);
                    if (command != "keydown") Add(Op.KeyUp, lane, delay: command == "key" ? KeyFrames : 0);
                    return null;
                }
            case "scroll":
                {
                    if (Count(1) is { } bad) return bad;
                    if (!TryFloat(args[0], out var amount)) return $"'{args[0]}' is not a number";
                    Add(Op.Scroll, amount: amount);
                    return null;
                }
            case "type":
                if (rest.Length == 0) return "'type' needs the text to type";
                Add(Op.Type, text: rest);
                return null;
            case "midi":
                {
                    if (args.Length == 0) return "'midi' needs the bytes to send, in hexadecimal";
                    var hex = string.Concat(args);
                    if (hex.Length % 2 != 0 || !hex.All(char.IsAsciiHexDigit)) return $"'{rest}' is not bytes in hexadecimal (e.g. 90 3C 64)";
                    Add(Op.Midi, text: hex);
                    return null;
                }
            case "screenshot":
                if (rest.Length == 0) return "'screenshot' needs a file name";
                if (!rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"screenshot '{rest}' must be a .png file";
                Add(Op.Screenshot, text: rest);
                return null;
            case "arrow":
                {
                    if (Count(1) is { } bad) return bad;
                    NavKeys? key = args[0].ToLowerInvariant() switch
                    {
                        "up" => NavKeys.Up,
                        "down" => NavKeys.Down,
                        "left" => NavKeys.Left,
                        "right" => NavKeys.Right,
                        _ => null,
                    };
                    if (key is null) return $"'{args[0]}' is not an arrow (up, down, left or right)";
                    Add(Op.Nav, (int)key.Value);
                    return null;
                }
            case "space":
            case "shifttab":
                if (Count(0) is { } none) return none;
                Add(Op.Nav, (int)(command == "space" ? NavKeys.Space : NavKeys.BackTab));
                return null;
            case "back":
            case "enter":
            case "backspace":
            case "tab":
            case "quit":
                {
                    if (Count(0) is { } bad) return bad;
                    Add(command switch
                    {
                        "back" => Op.Back,
                        "enter" => Op.Enter,
                        "backspace" => Op.Backspace,
                        "tab" => Op.Tab,
                        _ => Op.Quit,
                    });
                    return null;
                }
            default:
                return $"unknown command '{parts[1]}'";
        }
    }

    // The text after the first n words, inner spacing kept.
    static string RestAfter(string line, int words)
    {
        var i = 0;
        for (var w = 0; w < words; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        return line[i..].Trim();
    }

    static string? Finger(string s, out int finger)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out finger)) return $"'{s}' is not a finger number";
        return finger is < 0 or > MaxFinger ? $"finger {finger} is out of range 0 to {MaxFinger}" : null;
    }

    static string? Position(string x, string y, out Vector2 pos)
    {
        pos = default;
        if (!TryFloat(x, out var px)) return $"'{x}' is not a number";
        if (!TryFloat(y, out var py)) return $"'{y}' is not a number";
        pos = new Vector2(px, py);
        return null;
    }

    static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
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
