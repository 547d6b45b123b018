#!/usr/bin/env dotnet
// Checks that a recording of a song sounds like the song: dotnet run tools/songcheck/songcheck.cs -- REC.wav SONG.mid
// Finds the note onsets in the recording (rises of spectral energy) and the pitch classes that start
// sounding at each, reads the combos of the song's last track (its distinct note-on ticks, in order),
// pairs onsets and combos in order and reports how many combos sound their highest key's pitch class.
// Timing is not compared: a learn-mode play stretches it. Exit 0 when the figures meet the limits,
// 1 when they do not, 2 for bad input. Options: see Usage below or tools/songcheck/README.md.
#:project ../../src/Vellacord.Engine/Vellacord.Engine.csproj
#:include Recording.cs
#:include Song.cs
#:include Listening.cs
#:include Matching.cs
using System.Globalization;

const string Usage = """
    usage: songcheck.cs RECORDING.wav SONG.mid [options]
      --top N            a pitch class counts as heard when it is among the N strongest (default 3)
      --min-gap S        onsets closer than S seconds are one combo (default: three quarters of
                         the song's closest two combos, from 0.1 to 0.5 s)
      --min-fraction F   pass when at least this share of combos sound their highest key (default 0.95)
      --count-slack N    pass with up to N combos without an onset and N onsets without a combo (default 0)
      --prefix           the recording holds only the song's beginning: compare the combos up to
                         the last one heard
      --min-combos N     with --prefix: fail when fewer than N combos were heard (default 10)
      --threshold DB     the summed rise in decibels that makes an onset (default 12; 2 more
                         within 50 ms of a dropout cut out of the sound)
      --list             print one line per combo
      --trace FILE       write the onset strength of every 10 ms to FILE
    """;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var files = new List<string>();
var top = 3;
double? minGap = null;
var minFraction = 0.95;
var countSlack = 0;
var prefix = false;
var minCombos = 10;
var list = false;
var threshold = 12.0;
string? trace = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--top": top = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--min-gap": minGap = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--min-fraction": minFraction = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--count-slack": countSlack = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--prefix": prefix = true; break;
            case "--min-combos": minCombos = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--list": list = true; break;
            case "--threshold": threshold = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--trace": trace = Next(); break;
            default:
                if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}");
                files.Add(args[i]);
                break;
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"songcheck: {e.Message}\n{Usage}");
        return 2;
    }
}
if (files.Count != 2 || top < 1 || top > 12 || minGap <= 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

Recording recording;
Song song;
try
{
    recording = Wav.Read(files[0]);
    song = Midi.Read(files[1]);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Vellacord.Platform.MidiFormatException)
{
    Console.Error.WriteLine($"songcheck: {e.Message}");
    return 2;
}

// Learn mode plays a chord's keys on successive frames, and a slow frame spreads them further; but
// two combos never come closer than in the song, since its clock only slows and frames are never short.
var combos = song.Combos;
var closest = combos.Zip(combos.Skip(1)).Select(p => p.Second.Seconds - p.First.Seconds).DefaultIfEmpty(1).Min();
var gap = minGap ?? Math.Clamp(0.75 * closest, 0.1, 0.5);
var strength = Onsets.Strength(recording);
if (trace is not null)
{
    using var w = new StreamWriter(trace);
    for (var f = 0; f < strength.Length; f++) w.WriteLine($"{Onsets.TimeOf(recording, f):F3} {strength[f]:F1}");
}
var found = Onsets.Find(recording, strength, gap, threshold);
var onsets = found.Select(o => o.At).ToList();
// A recording of the beginning may fall silent (the game quits) within a quarter second of an
// onset: what started there is cut off and can be judged neither way, so with --prefix it is left
// out, like the combos after it.
if (prefix)
{
    var end = recording.SoundEnd();
    onsets.RemoveAll(t => t + 0.25 > end);
}
// A dropout is cut out before listening, but the sound after it can still come back unlike the
// sound before (the stream catching up): a rise there is no key. Such onsets are left out only
// when every combo then pairs with an onset that sounds its highest key, none missing and none
// extra; otherwise they stay, and are named. The dropouts themselves are reported either way.
var (heard, pairs, compared, missing, extra) = Analyse(onsets);
var suspects = onsets.Where(t => recording.SplicedNear(t, 0.05)).ToList();
var leftOut = false;
if (suspects.Count > 0)
{
    var without = onsets.Except(suspects).ToList();
    var other = Analyse(without);
    var whole = other.missing.Count == 0 && other.extra.Count == 0 && other.pairs.Count >= pairs.Count - suspects.Count
        && (!prefix || other.compared >= minCombos) && other.pairs.All(p => Hit(combos[p.combo], other.heard[p.onset]));
    if (whole && missing.Count + extra.Count > 0)
    {
        (heard, pairs, compared, missing, extra) = other;
        onsets = without;
        leftOut = true;
    }
}

(List<double[]> heard, List<(int combo, int onset)> pairs, int compared, List<int> missing, List<int> extra) Analyse(List<double> onsets)
{
    var heard = onsets.AsParallel().AsOrdered().Select((t, k) => Chroma.NewSound(recording, t, k + 1 < onsets.Count ? onsets[k + 1] : double.PositiveInfinity)).ToList();
    // A recording of the song's beginning is paired with a few more combos than it has onsets, so a
    // missing onset shows as one; the combos after the last one heard are not expected.
    var window = prefix ? Math.Min(combos.Count, onsets.Count + Math.Max(5, onsets.Count / 10)) : combos.Count;
    var pairs = Align.Pair(combos.Take(window).ToList(), heard);
    var compared = prefix ? (pairs.Count > 0 ? pairs[^1].combo + 1 : 0) : combos.Count;
    var pairedCombos = new HashSet<int>(pairs.Select(p => p.combo));
    var pairedOnsets = new HashSet<int>(pairs.Select(p => p.onset));
    return (heard, pairs, compared,
        Enumerable.Range(0, compared).Where(ci => !pairedCombos.Contains(ci)).ToList(),
        Enumerable.Range(0, onsets.Count).Where(oi => !pairedOnsets.Contains(oi)).ToList());
}

static int PitchClass(int key) => key % 12;
static string KeyName(int key) => Chroma.Names[key % 12] + (key / 12 - 1);
// A combo of more pitch classes than --top may have its highest key anywhere among its own.
bool Hit(Combo c, double[] chroma) => Chroma.Strongest(chroma, Math.Max(top, c.Keys.Select(PitchClass).Distinct().Count())).Contains(PitchClass(c.Keys[^1]));

var onsetOf = new int?[compared];
foreach (var (ci, oi) in pairs) onsetOf[ci] = oi;
var hits = pairs.Count(p => Hit(combos[p.combo], heard[p.onset]));
// The same test against the next combo's onset: what a recording unrelated to the order would score.
var shiftedHits = pairs.Zip(pairs.Skip(1)).Count(p => Hit(combos[p.First.combo], heard[p.Second.onset]));
double chordShare = 0;
foreach (var (ci, oi) in pairs)
{
    var classes = combos[ci].Keys.Select(PitchClass).Distinct().ToList();
    var strongest = Chroma.Strongest(heard[oi], classes.Count + 1);
    chordShare += classes.Count(strongest.Contains) / (double)classes.Count;
}

Console.WriteLine($"recording: {files[0]}, {recording.Length / (double)recording.Rate:F1} s at {recording.Rate} Hz, peak {recording.Peak:F3}");
Console.WriteLine($"song: {files[1]}, {combos.Count} combos, {combos.Sum(c => c.Keys.Length)} keys, {combos[^1].Seconds - combos[0].Seconds:F1} s from first to last combo at its tempo");
if (song.Unclosed > 0) Console.WriteLine($"song: {song.Unclosed} note-ons have no note-off (the game drops such notes)");
Console.WriteLine($"onsets heard: {onsets.Count}" + (onsets.Count > 0 ? $", {recording.FileTime(onsets[0]):F2} s to {recording.FileTime(onsets[^1]):F2} s" : "") + $" (rises within {gap:F2} s taken as one)");
Console.WriteLine(prefix
    ? $"combos compared: the first {compared} of {combos.Count} (the recording holds the song's beginning)"
    : $"onset count {(onsets.Count == combos.Count ? "matches" : "does not match")} the combo count ({onsets.Count} onsets, {combos.Count} combos)");

var countOk = missing.Count <= countSlack && extra.Count <= countSlack && (!prefix || compared >= minCombos);
if (suspects.Count > 0)
{
    Console.WriteLine((leftOut
        ? "onsets at a dropout, left out (the sound coming back after the output ran dry, no key; every combo pairs without them): "
        : "onsets at a dropout, kept (leaving them out does not make every combo pair): ") +
        $"{suspects.Count}, " + string.Join(", ", suspects.Select(t => $"at {recording.FileTime(t):F2} s")));
}
if (missing.Count > 0)
{
    Console.WriteLine($"combos without an onset: {missing.Count}");
    foreach (var ci in missing.Take(12)) Console.WriteLine($"  combo {ci + 1} at {combos[ci].Seconds:F2} s: {string.Join("+", combos[ci].Keys.Select(KeyName))}");
}
if (extra.Count > 0)
{
    Console.WriteLine($"onsets without a combo: {extra.Count}");
    foreach (var oi in extra.Take(12)) Console.WriteLine($"  at {recording.FileTime(onsets[oi]):F2} s, strongest {Chroma.Describe(heard[oi], top)}");
}

var fraction = compared == 0 ? 0 : hits / (double)compared;
Console.WriteLine($"highest key's pitch class among the {top} strongest heard (or as many as the combo has pitch classes): {hits} of {compared} combos ({fraction:P1})");
if (pairs.Count > 1) Console.WriteLine($"  against the next combo's onset instead (chance level): {shiftedHits} of {pairs.Count - 1} ({shiftedHits / (double)(pairs.Count - 1):P1})");
if (pairs.Count > 0) Console.WriteLine($"a combo's pitch classes among its count + 1 strongest heard, on average: {chordShare / pairs.Count:P1}");

Report.Stretch(combos, onsets, pairs);
if (found.Count > 0)
{
    var widest = found.MaxBy(o => o.Spread);
    Console.WriteLine($"widest spread of the rises taken as one onset (a combo's keys come a frame apart): {widest.Spread * 1000:F0} ms at {recording.FileTime(widest.At):F2} s");
}
Report.Silence(recording, onsets);
Report.Damage(recording);

if (list)
{
    Console.WriteLine("combo  song s  heard s  keys                   strongest heard");
    for (var ci = 0; ci < compared; ci++)
    {
        var keys = string.Join("+", combos[ci].Keys.Select(KeyName));
        var at = onsetOf[ci] is { } oi ? $"{recording.FileTime(onsets[oi]),7:F2}" : "      –";
        var what = onsetOf[ci] is { } o ? Chroma.Describe(heard[o], top) + (Hit(combos[ci], heard[o]) ? "" : "   <- highest key not heard") : "no onset";
        Console.WriteLine($"{ci + 1,5} {combos[ci].Seconds,7:F2} {at}  {keys,-22} {what}");
    }
}

var pass = countOk && fraction >= minFraction;
Console.WriteLine(pass ? "songcheck: the recording sounds like the song" : "songcheck: the recording does NOT sound like the song");
// The dropouts are heard by a player too: a pass with them says so.
if (pass && recording.Dropouts.Count > 0) Console.WriteLine($"songcheck: but the output ran dry {recording.Dropouts.Count} times (dropouts above)");
return pass ? 0 : 1;
