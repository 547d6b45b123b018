/*
 * Turns script text into the event list that Step later plays. Parse cuts the comment from each
 * line and gives the rest to ParseLine, which either appends events to the shared list or returns
 * an error message. The helpers for counts, fingers and positions keep the same convention: null
 * means good, a string says what is wrong. Events leave here in line order and the constructor
 * sorts them by frame. A single bad line means no script is built.
 */
using System.Globalization;
using System.Numerics;

namespace Vellacord.Platform;

// Reading a script's text into events, every bad line reported with its number.
public sealed partial class InputScript
{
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
            // Line number 0 marks an error of the file as a whole; the exception then prints the
            // message without a "line N" prefix.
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
        // Checked only after the loop, so one run shows the author every bad line and not just the
        // first.
        if (errors.Count > 0) throw new InputScriptException(errors);
        return new InputScript(events);
    }

    /// <summary>
    /// A '#' inside a word stays, so "5 type C#4" keeps its text, while "5 type a #b" is cut to "5
    /// type a ".
    /// </summary>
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
        // Step counts frame 0 as already played, so 1 is the lowest frame it can reach; signed
        // numbers such as "-3" parse above and are refused here.
        if (frame < 1) return $"frame {frame} is before the first frame (frames count from 1)";
        if (parts.Length < 2) return "a command must follow the frame number";
        var command = parts[1].ToLowerInvariant();
        var args = parts.Skip(2).ToArray();
        // args splits at every blank, while rest keeps the spacing: "5 type a  b" gives the args
        // "a" and "b", but a rest with both blanks still in it.
        var rest = RestAfter(trimmed, 2);

        string? Count(int n) => args.Length == n ? null : $"'{command}' takes {(n == 0 ? "no" : n.ToString(CultureInfo.InvariantCulture))} argument{(n == 1 ? "" : "s")}, got {args.Length}";
        // Captures the line's frame and number. The number orders events that share a frame, so
        // commands for one frame play in the order they were written.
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
                    // One line, two events: "10 tap 5 5" puts finger 0 down on frame 10 and lifts
                    // it on frame 12.
                    Add(Op.Up, 0, delay: TapFrames);
                    return null;
                }
            case "key":
            case "keydown":
            case "keyup":
                {
                    if (Count(1) is { } bad) return bad;
                    // Looked up while parsing, so the host must set LaneNames.Keys before a script
                    // is loaded; with no names set, every key command is refused.
                    var lane = args[0].Length == 1 ? LaneNames.LaneOf(args[0][0]) : -1;
                    if (lane < 0) return $"'{args[0]}' is not a lane key (one of {string.Join(' ', LaneNames.Keys.ToCharArray())})";
                    if (command != "keyup") Add(Op.KeyDown, lane);
                    // "key" passes both tests and yields a press and a release, so "10 key A" is
                    // down on 10 and up on 14; "keydown" and "keyup" yield one event each, on
                    // their own frame.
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
                    // Joined before checking, so "90 3C 64" and "903C64" mean the same. An odd
                    // digit count or a non-hex character is refused here because Step converts the
                    // text without a check of its own.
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
                    // The key travels as a number in the event's Id; Step casts it back and
                    // combines the keys of one frame.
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
                    // The case labels above let only five words through, so the last arm stands
                    // for "quit" alone.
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
        // Both inner loops stop at the end of the line, so too few words give an empty string, not
        // an exception; "5 type" is reported that way.
        var i = 0;
        for (var w = 0; w < words; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        return line[i..].Trim();
    }

    /// <summary>
    /// The out value may be out of range when an error is returned, so callers must test the result
    /// before using it. Both 0 and MaxFinger are accepted.
    /// </summary>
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

    /// <summary>
    /// The invariant culture makes "1.5" read alike on every machine. TryParse also accepts "NaN"
    /// and "Infinity", so the finite test keeps them out of positions and scroll sums.
    /// </summary>
    static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
