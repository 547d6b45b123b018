using NAudio.Midi;

namespace Vellacord.Tools.SongCompiler;

/// <summary>
/// Writes a song as a format-1 Standard MIDI File: a conductor track with the title, tempo and
/// time signature, then one track with every note. The game reads only the last track, so all
/// voices go into it, each voice on its own channel.
/// </summary>
public static class MidiExport
{
    public const string Licence = "Arrangement released under CC0 1.0 (public domain dedication)";

    public static byte[] ToBytes(string title, IReadOnlyList<SongNote> notes, int tempo, int beats, int beatUnit)
    {
        var events = new MidiEventCollection(1, SongText.TicksPerQuarter);
        events.AddTrack();
        events.AddTrack();

        events.AddEvent(new TextEvent(title, MetaEventType.SequenceTrackName, 0), 0);
        events.AddEvent(new TextEvent(Licence, MetaEventType.Copyright, 0), 0);
        events.AddEvent(new TimeSignatureEvent(0, beats, (int)Math.Log2(beatUnit), 24, 8), 0);
        events.AddEvent(new TempoEvent(60_000_000 / tempo, 0), 0);

        events.AddEvent(new TextEvent("Piano", MetaEventType.SequenceTrackName, 0), 1);
        var voices = notes.Select(n => n.Voice).Distinct().Order().ToList();
        foreach (var voice in voices)
            events.AddEvent(new PatchChangeEvent(0, Channel(voice), 0), 1);

        // At one tick every note-off comes before every note-on, so a key struck again at the
        // moment the old note ends is closed first. The export sorts stably by time.
        var timeline = notes
            .SelectMany(n => new[]
            {
                (Tick: n.Tick, Order: 1, Note: n),
                (Tick: n.Tick + n.Length, Order: 0, Note: n),
            })
            .OrderBy(e => e.Tick).ThenBy(e => e.Order).ThenBy(e => e.Note.Key);
        foreach (var (tick, order, note) in timeline)
        {
            var velocity = order == 0 ? 0 : note.Voice == 0 ? 92 : 72;
            var code = order == 0 ? MidiCommandCode.NoteOff : MidiCommandCode.NoteOn;
            events.AddEvent(new NoteEvent(tick, Channel(note.Voice), code, note.Key, velocity), 1);
        }

        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }

    // NAudio numbers channels from 1; channel 10 is drums and never used for a voice.
    private static int Channel(int voice)
    {
        var channel = voice % 15 + 1;
        return channel >= 10 ? channel + 1 : channel;
    }
}
