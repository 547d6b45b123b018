// Writes a key-press script that plays a song well on the keyboard lanes, for a scripted window run:
//   dotnet run tools/make-key-script.cs -- SONG MODE OUT.txt [--stagger] [--shuffle SEED] [--midi] [--fps N]
// It plays the song headless, frame by frame as the desktop host does, and whenever the current combo
// has landed on the line it presses, for each of its notes, the nearest free lane key. Prints the
// number of frames the window run needs (to the result screen and a little beyond).
// --stagger presses a chord's keys one a frame from left to right, each held until all are down;
// --shuffle SEED does the same in an order drawn from SEED, so a run can show that the order of the
// keys does not change the score.
// --midi presses the combo's own keys on a MIDI keyboard instead: the script's "midi" lines, which
// the game sends through its --midi-in pipe.
// --fps N plays in frames of 1/N s, for a window run with the same --fps: a play at 20 frames a
// second must score as one at 60.
// --speed NAME plays at the mode screen's speed NAME (slow, standard, fast), for a run with the same --speed.
// --import FILE imports FILE first, as the game's --import does with --play, so SONG may be imported/NAME.
// --vary SEED presses about one combo in three early, by an amount drawn from SEED, so the result's
// timing picture has something to show (the score is then not the best one).
#:project ../src/Vellacord/Vellacord.csproj
using System.Globalization;
using System.Numerics;
using System.Text;
using Vellacord;
using Vellacord.Gameplay;
using Vellacord.Platform;

// The desktop host's lane keys, as the scripts it reads name them.
LaneNames.Keys = "ASDFGHJKL;";
var useMidi = args.Contains("--midi");
var stagger = args.Contains("--stagger");
Random? shuffle = null;
var shuffleAt = Array.IndexOf(args, "--shuffle");
if (shuffleAt >= 0)
{
    if (shuffleAt + 1 >= args.Length || !int.TryParse(args[shuffleAt + 1], CultureInfo.InvariantCulture, out var seed))
    {
        Console.Error.WriteLine("--shuffle needs a whole number");
        return 2;
    }
    shuffle = new Random(seed);
    stagger = true;
    args = args.Where((_, i) => i != shuffleAt && i != shuffleAt + 1).ToArray();
}
var fps = 60;
var fpsAt = Array.IndexOf(args, "--fps");
if (fpsAt >= 0)
{
    if (fpsAt + 1 >= args.Length || !int.TryParse(args[fpsAt + 1], CultureInfo.InvariantCulture, out fps) || fps is < 1 or > 1000)
    {
        Console.Error.WriteLine("--fps needs a whole number from 1 to 1000");
        return 2;
    }
    args = args.Where((_, i) => i != fpsAt && i != fpsAt + 1).ToArray();
}
var speed = GameSpeed.slow;
var speedAt = Array.IndexOf(args, "--speed");
if (speedAt >= 0)
{
    if (speedAt + 1 >= args.Length || !Enum.GetNames<GameSpeed>().Contains(args[speedAt + 1]))
    {
        Console.Error.WriteLine("--speed must be slow, standard or fast");
        return 2;
    }
    speed = Enum.Parse<GameSpeed>(args[speedAt + 1]);
    args = args.Where((_, i) => i != speedAt && i != speedAt + 1).ToArray();
}
Random? vary = null;
var varyAt = Array.IndexOf(args, "--vary");
if (varyAt >= 0)
{
    if (varyAt + 1 >= args.Length || !int.TryParse(args[varyAt + 1], CultureInfo.InvariantCulture, out var varySeed))
    {
        Console.Error.WriteLine("--vary needs a whole number");
        return 2;
    }
    vary = new Random(varySeed);
    args = args.Where((_, i) => i != varyAt && i != varyAt + 1).ToArray();
}
string? import = null;
var importAt = Array.IndexOf(args, "--import");
if (importAt >= 0)
{
    if (importAt + 1 >= args.Length)
    {
        Console.Error.WriteLine("--import needs a MIDI file");
        return 2;
    }
    import = Path.GetFullPath(args[importAt + 1]);
    args = args.Where((_, i) => i != importAt && i != importAt + 1).ToArray();
}
args = args.Where(a => a != "--midi" && a != "--stagger").ToArray();
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: make-key-script.cs SONG MODE OUT.txt [--midi]");
    return 2;
}
var (song, mode, outPath) = (args[0], args[1], args[2]);
var keyboard = new MidiKeyboard();
var midiFingers = new MidiFingers(keyboard);
var midiUp = new Dictionary<int, List<int>>();

Log.WriteToStandardError = false;
// Run from the repository (as tools/test.sh does): the shipped resources are its assets folder.
for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
{
    if (Directory.Exists(Path.Combine(dir.FullName, "assets", "midis")))
    {
        Assets.Root = Path.Combine(dir.FullName, "assets");
        break;
    }
}
DataFolder.Path = Directory.CreateTempSubdirectory("vellacord-script-").FullName;
var world = new World { ScreenSize = InputScript.ReferenceSize };
World.Current = world;
// Frames of 1/60 s (1/N with --fps N) through the fixed-step loop, as the window's scripted run makes them.
var loop = new FixedStepLoop(world);
GameEntry.Start(world, new GameOptions { Play = song, Mode = mode, Speed = speed, Import = import });
// How far above the line the current combo is pressed; --vary draws it anew for each combo.
NoteCombo? aimed = null;
var pressAbove = 0.2f;

const int HoldFrames = 4;
var script = new StringBuilder();
script.AppendLine(CultureInfo.InvariantCulture, $"# {song} in {mode}: every combo played on its nearest lanes once it has landed (made by tools/make-key-script.cs)");
var held = new Dictionary<int, int>();
// Staggered presses: the frame each held lane goes down.
var pressAt = new Dictionary<int, int>();
var tracker = new TouchTracker();
int? finishedAt = null;
var shots = 0;
for (var frame = 1; frame < fps * 60 * 10; frame++)
{
    var game = VellacordGamePlay.Instance;
    if (game is { canPlay: true, currentState: GameState.Playing } && held.Count == 0 && game.noteCombos.Count > 0)
    {
        var combo = game.noteCombos[0];
        if (useMidi && midiUp.Count == 0 && combo.gameObject.activeSelf && combo.transform.position.Y <= PlayLayout.ScoreDotMidY + 0.2f)
        {
            // Every key of the combo at once, as a hand on a keyboard plays a chord; running status.
            var keys = combo.notes.Where(n => !n.isClicked).SelectMany(n => n.noteID).Distinct().Order().ToList();
            script.AppendLine(CultureInfo.InvariantCulture, $"{frame} midi 90 {string.Join(" ", keys.Select(k => k.ToString("X2", CultureInfo.InvariantCulture) + " 64"))}");
            script.AppendLine(CultureInfo.InvariantCulture, $"{frame + HoldFrames} midi 80 {string.Join(" ", keys.Select(k => k.ToString("X2", CultureInfo.InvariantCulture) + " 00"))}");
            foreach (var k in keys) keyboard.Apply(new MidiKeyEvent(0, k, 100));
            midiUp[frame + HoldFrames] = keys;
            if (frame > 600 * (shots + 1) && shots < 3) script.AppendLine(CultureInfo.InvariantCulture, $"{frame + 1} screenshot scored-{++shots}.png");
        }
        else if (!useMidi && stagger && combo.gameObject.activeSelf && combo.transform.position.Y <= PlayLayout.ScoreDotMidY + 0.2f)
        {
            var lanes = MarkedLanes(game, combo);
            lanes.Sort();
            if (shuffle is not null) shuffle.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lanes));
            var up = frame + lanes.Count - 1 + HoldFrames;
            for (var j = 0; j < lanes.Count; j++)
            {
                pressAt[lanes[j]] = frame + j;
                held[lanes[j]] = up;
                script.AppendLine(CultureInfo.InvariantCulture, $"{frame + j} keydown {LaneNames.Keys[lanes[j]]}");
                script.AppendLine(CultureInfo.InvariantCulture, $"{up} keyup {LaneNames.Keys[lanes[j]]}");
            }
            if (frame > 600 * (shots + 1) && shots < 3) script.AppendLine(CultureInfo.InvariantCulture, $"{frame + 1} screenshot scored-{++shots}.png");
        }
        else if (!useMidi && combo.gameObject.activeSelf && combo.transform.position.Y <= PlayLayout.ScoreDotMidY + Aim(combo))
        {
            foreach (var lane in MarkedLanes(game, combo))
            {
                held[lane] = frame + HoldFrames;
                script.AppendLine(CultureInfo.InvariantCulture, $"{frame} key {LaneNames.Keys[lane]}");
            }
            if (frame > 600 * (shots + 1) && shots < 3) script.AppendLine(CultureInfo.InvariantCulture, $"{frame + 1} screenshot scored-{++shots}.png");
        }
    }
    var down = new Dictionary<int, Vector2>();
    foreach (var lane in held.Keys)
    {
        if (pressAt.TryGetValue(lane, out var at) && at > frame) continue;
        if (KeyLanes.PositionOf(lane, InputScript.LaneCount, world.ScreenSize) is { } place) down[lane + 1] = place;
    }
    // The game reads the pipe on its own thread and hands the keys over a frame later.
    loop.Frame(1f / fps, midiFingers.AddTo(new InputFrame { Touches = tracker.Next(down) }, world));
    if (midiUp.Remove(frame, out var release))
    {
        foreach (var k in release) keyboard.Apply(new MidiKeyEvent(0, k, 0));
    }
    foreach (var lane in held.Where(h => h.Value <= frame + 1).Select(h => h.Key).ToList())
    {
        held.Remove(lane);
        pressAt.Remove(lane);
    }
    if (finishedAt is null && game?.currentState == GameState.Finished) finishedAt = frame;
    if (finishedAt is { } end && frame > end + 4 * fps) break;
}

float Aim(NoteCombo combo)
{
    if (vary is null) return 0.2f;
    if (!ReferenceEquals(combo, aimed))
    {
        aimed = combo;
        pressAbove = vary.Next(3) == 0 ? 0.2f + vary.NextSingle() * 2.4f : 0.2f;
    }
    return pressAbove;
}

if (finishedAt is null)
{
    Console.Error.WriteLine($"{song}: the play did not finish");
    return 1;
}
File.WriteAllText(outPath, script.ToString());
Console.Error.WriteLine($"{song} in {mode}: score {Vellacord.Data.SharedData.score}, {Vellacord.Data.SharedData.noteStreak} of {Vellacord.Data.SharedData.Notessize} combos scored");
// The result opens 2 s after the end; a window run goes a little beyond.
Console.WriteLine((finishedAt.Value + fps * 10 / 3).ToString(CultureInfo.InvariantCulture));
return 0;

// The keys the notes show: what a player reading them presses.
List<int> MarkedLanes(VellacordGamePlay game, NoteCombo combo)
{
    var notes = combo.notes.Where(n => !n.isClicked).ToList();
    var span = KeyLanesOnLine.Span(game, InputScript.LaneCount)!.Value;
    var lanes = new int[notes.Count];
    span.Assign(notes.Select(n => n.transform.position.X).ToArray(), lanes, new int[notes.Count]);
    return lanes.Where(l => l >= 0).ToList();
}
