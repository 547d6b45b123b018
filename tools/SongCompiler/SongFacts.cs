using System.Globalization;
using NAudio.Midi;

namespace Vellacord.Tools.SongCompiler;

/// <summary>
/// What a player chooses a song by, read from the song's MIDI file the way the game reads it: the
/// note-ons of the last track grouped by tick into combos, timed at the file's first tempo.
/// </summary>
public sealed record SongFacts(
    int Combos,
    double Seconds,
    int Tempo,
    int LowKey,
    int HighKey,
    double ChordShare,
    int Difficulty)
{
    /// <summary>Combos per second at the song clock.</summary>
    public double Pace => Seconds > 0 ? Combos / Seconds : 0;

    public int KeySpan => HighKey - LowKey;

    public static SongFacts FromMidi(byte[] midi)
    {
        var file = new MidiFile(new MemoryStream(midi), false);
        var ppq = file.DeltaTicksPerQuarterNote;
        var tempoEvent = Enumerable.Range(0, file.Tracks).SelectMany(t => file.Events[t]).OfType<TempoEvent>()
            .OrderBy(e => e.AbsoluteTime).FirstOrDefault();
        var microsPerQuarter = tempoEvent?.MicrosecondsPerQuarterNote ?? 500_000;
        var ons = file.Events[file.Tracks - 1].OfType<NoteOnEvent>().Where(e => e.Velocity > 0).ToList();
        if (ons.Count == 0)
            throw new InvalidDataException("the song's last track has no notes");

        var combos = ons.GroupBy(e => e.AbsoluteTime).ToList();
        var end = ons.Max(e => e.OffEvent?.AbsoluteTime ?? e.AbsoluteTime);
        var seconds = Math.Round(end * (microsPerQuarter / 1_000_000.0) / ppq, 2);
        var chordShare = Math.Round(combos.Count(g => g.Count() > 1) / (double)combos.Count, 2);
        var low = ons.Min(e => e.NoteNumber);
        var high = ons.Max(e => e.NoteNumber);
        var tempo = (int)Math.Round(60_000_000.0 / microsPerQuarter);
        return new SongFacts(combos.Count, seconds, tempo, low, high, chordShare, Rate(combos.Count, seconds, chordShare, high - low));
    }

    /// <summary>
    /// Difficulty 1 to 5 from four figures: the pace (combos per second) counts most, then how many
    /// combos there are to get through, the share of chords, and how far the hands travel.
    /// </summary>
    public static int Rate(int combos, double seconds, double chordShare, int keySpan)
    {
        var pace = seconds > 0 ? combos / seconds : 0;
        var points = 0.0;
        points += Math.Clamp((pace - 1.2) / 0.9, 0, 4);              // 1.2 a second is easy; 4.8 and more is the top
        points += Math.Clamp(Math.Log2(Math.Max(combos, 1) / 100.0), 0, 3) * 0.5; // 200 combos +0.5, 800 +1.5
        points += Math.Clamp((chordShare - 0.5) * 2, 0, 1) * 0.5;     // chords on most combos
        points += Math.Clamp((keySpan - 36) / 24.0, 0, 1) * 0.5;      // more than three octaves between the hands
        return Math.Clamp(1 + (int)Math.Floor(points * 0.8), 1, 5);
    }

    public static string KeyName(int key) => SongText.KeyName(key);

    public static string Length(double seconds) =>
        TimeSpan.FromSeconds(Math.Round(seconds)).ToString(@"m\:ss", CultureInfo.InvariantCulture);

    /// <summary>The facts file the game ships beside the catalogue, one entry per song in catalogue order.</summary>
    public static byte[] ToJson(IEnumerable<(string IdStore, SongFacts Facts)> songs)
    {
        return JsonFile.Write(json =>
        {
            json.WriteStartObject();
            json.WriteStartArray("songs");
            foreach (var (id, f) in songs)
            {
                json.WriteStartObject();
                json.WriteString("idstore", id);
                json.WriteNumber("combos", f.Combos);
                json.WriteNumber("seconds", f.Seconds);
                json.WriteNumber("tempo", f.Tempo);
                json.WriteNumber("lowkey", f.LowKey);
                json.WriteNumber("highkey", f.HighKey);
                json.WriteNumber("chordshare", f.ChordShare);
                json.WriteNumber("difficulty", f.Difficulty);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        });
    }
}
