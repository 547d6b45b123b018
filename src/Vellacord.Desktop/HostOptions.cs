/*
 * Turns the program's arguments into one options object, or into an error text for the first thing
 * wrong. Parse walks the list once from left to right; its local function fetches an option's
 * value and ParseShot splits a screenshot request. What concerns the game goes into Game, the rest
 * into properties that code outside the class can only read. Timed, Deterministic and
 * DeterministicFrame are worked out from the parsed values at each read, so they hold good only
 * once Parse has returned.
 */
using System.Globalization;

namespace Vellacord.Desktop;

/// <summary>The command line of the desktop program.</summary>
sealed class HostOptions
{
    /// <summary>
    /// Parse matches these ignoring case but stores the spelling used here, so "--mode hard" sets
    /// "Hard".
    /// </summary>
    static readonly string[] Modes = ["Easy", "Medium", "Hard"];

    /// <summary>
    /// Nothing ties this text to the switch in Parse: an option or limit changed there has to be
    /// changed here by hand.
    /// </summary>
    public const string Usage = """
        Usage: Vellacord.Desktop [options]
          --data-dir DIR          keep player data in DIR (default: ~/.local/share/vellacord)
          --frames N              exit after N frames
          --fps N                 draw N frames per second instead of 60, 0 for no cap (the game still steps 120 times a second)
          --screenshot N=FILE.png save the window at frame N (repeatable)
          --script FILE           play touches and key presses from FILE (see README)
          --strict                let a failing hook, handler, delayed call or tween end the run
          --play SONG             play a shipped song id, an imported one (imported/NAME) or a MIDI file straight away
          --mode Easy|Medium|Hard the mode for --play
          --speed slow|standard|fast the speed for --play (default slow, the song's own tempo)
          --learn                 let the game play the song itself
          --import FILE           open the track choice of a MIDI file of your own; with --play, import it at once
                                  with every melodic track, drums left out
          --midi-in PATH          read a MIDI keyboard from PATH (e.g. /dev/snd/midiC1D0, or a pipe)
          --timings               time-stamp the log and log the frame rate every second
          --runtime-pauses        log each time the runtime held every thread 2 ms or more (costs a few MB)
          --help                  show this text
        With --frames or --script every frame is exactly 1/60 s long (1/N s with --fps N); with --frames
        and --fps 0 the frames follow the real time, as fast as they are drawn.
        """;

    public string? DataDir { get; private set; }
    /// <summary>
    /// Null sets no limit; Parse lets in 1 or more. Any value makes the run Timed.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>The frames a second the window aims at instead of the game's own target; null for the game's.</summary>
    public int? FrameRate { get; private set; }
    public string? ScriptPath { get; private set; }
    public bool Strict { get; private set; }
    public string? MidiIn { get; private set; }
    public bool Help { get; private set; }
    public bool Timings { get; private set; }

    /// <summary>Logs the runtime's pauses of every thread, which the sound thread cannot play through.</summary>
    public bool RuntimePauses { get; private set; }
    /// <summary>
    /// Created with the object, so options that are not given leave the defaults of GameOptions in
    /// place.
    /// </summary>
    public GameOptions Game { get; } = new();

    /// <summary>Files to save the window to, by frame number (frames count from 1).</summary>
    public Dictionary<int, List<string>> Screenshots { get; } = new();

    /// <summary>Every frame lasts exactly <see cref="DeterministicFrame"/>: the run is the same on every machine.</summary>
    public bool Deterministic => Timed && FrameRate != 0;

    /// <summary>A run that ends by itself (after its frames or its script), which keeps no window place.</summary>
    public bool Timed => Frames.HasValue || ScriptPath is not null;

    /// <summary>The length of a frame of a deterministic run: 1/60 s, or one frame of <see cref="FrameRate"/>.</summary>
    public float DeterministicFrame => 1f / (FrameRate ?? 60);

    /// <summary>The options, or an error text for the first bad one.</summary>
    public static (HostOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        // Filled step by step, but handed out only at the end: each error return drops it, so a
        // caller gets options or an error, never both.
        var o = new HostOptions();
        // The index also moves inside Value. A repeated option overwrites its earlier value,
        // except for screenshots, which add up.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and steps past it, so the loop does not read it as an
            // option. It is taken as it stands, even when it begins with dashes; null means the
            // list has ended.
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--data-dir":
                    // The length pattern turns down a missing value and an empty one alike.
                    if (Value() is not { Length: > 0 } dir) return (null, "--data-dir needs a folder");
                    o.DataDir = dir;
                    break;
                case "--frames":
                    // TryParse fails on null, so a missing number ends in the same error as a
                    // malformed one. The invariant culture keeps the machine's locale out of it.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        return (null, "--frames needs a whole number of at least 1");
                    }
                    o.Frames = n;
                    break;
                case "--fps":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) || fps is < 0 or > 1000)
                    {
                        return (null, "--fps needs a whole number from 0 (no cap) to 1000");
                    }
                    // Zero is kept apart from null: null leaves DeterministicFrame at 1/60 s,
                    // while 0 would make it infinite, which is why Deterministic is false for 0.
                    // With 50 a frame lasts 0.02 s.
                    o.FrameRate = fps;
                    break;
                case "--screenshot":
                    if (ParseShot(Value()) is not { } shot) return (null, "--screenshot needs N=FILE.png with a frame N of at least 1");
                    // One frame can have several files: "5=a.png" and "5=b.png" end up in one list
                    // under key 5.
                    if (!o.Screenshots.TryGetValue(shot.frame, out var files)) o.Screenshots[shot.frame] = files = new List<string>();
                    files.Add(shot.file);
                    break;
                case "--midi-in":
                    if (Value() is not { Length: > 0 } midi) return (null, "--midi-in needs a device or pipe");
                    o.MidiIn = midi;
                    break;
                case "--script":
                    if (Value() is not { Length: > 0 } script) return (null, "--script needs a file");
                    o.ScriptPath = script;
                    break;
                case "--strict":
                    o.Strict = true;
                    break;
                case "--play":
                    if (Value() is not { Length: > 0 } song) return (null, "--play needs a song id or a MIDI file");
                    o.Game.Play = song;
                    break;
                case "--mode":
                    var mode = Value();
                    // A missing value is null here, equals none of the modes and so gets the same
                    // error.
                    var known = Modes.FirstOrDefault(m => string.Equals(m, mode, StringComparison.OrdinalIgnoreCase));
                    if (known is null) return (null, "--mode must be Easy, Medium or Hard");
                    o.Game.Mode = known;
                    break;
                case "--speed":
                    var speedName = Value();
                    // The names are compared with case. Checking them first matters because
                    // Enum.Parse throws on an unknown name and would accept a number such as "1".
                    if (speedName is null || !Enum.GetNames<Gameplay.GameSpeed>().Contains(speedName))
                    {
                        return (null, "--speed must be slow, standard or fast");
                    }
                    o.Game.Speed = Enum.Parse<Gameplay.GameSpeed>(speedName);
                    break;
                case "--import":
                    if (Value() is not { Length: > 0 } import) return (null, "--import needs a MIDI file");
                    o.Game.Import = import;
                    break;
                case "--learn":
                    o.Game.Learn = true;
                    break;
                case "--timings":
                    o.Timings = true;
                    break;
                case "--runtime-pauses":
                    o.RuntimePauses = true;
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a bad option later in the list still returns
                    // an error instead of the help.
                    o.Help = true;
                    break;
                default:
                    return (null, $"unknown option '{arg}'");
            }
        }
        // A script counts frames, so its frames need a length; without a cap they would follow the machine.
        if (o.FrameRate == 0 && o.ScriptPath is not null) return (null, "--fps 0 (no cap) cannot run a --script: its frames need a length");
        return (o, null);
    }

    static (int frame, string file)? ParseShot(string? value)
    {
        var eq = value?.IndexOf('=') ?? -1;
        // Covers a missing value, one without "=" and one with nothing before it.
        if (value is null || eq <= 0) return null;
        if (!int.TryParse(value.AsSpan(0, eq), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1) return null;
        // Only the first "=" splits, so "12=a=b.png" means frame 12 and file "a=b.png".
        var file = value[(eq + 1)..];
        // The length check turns down a bare ".png", which has an ending but no name.
        return file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && file.Length > 4 ? (frame, file) : null;
    }
}
