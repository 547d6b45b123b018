/*
 * Turns song notation text into notes with absolute ticks. Parse reads the text line by line and
 * hands each voice line to ReadTokens, which appends notes to the stream of that voice in the
 * current section, timed from the section's start. That stream carries position, duration, bar
 * start and open ties from one line of the voice to its next, so lines must be read in order.
 * After the last line Parse checks ties and lengths, strings the sections together by the form,
 * and applies the transposition. Broken notation surfaces as SongTextException with the source
 * name and, where known, the line.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vellacord.Tools.SongCompiler;

/// <summary>One sounded note of a compiled song, in ticks of <see cref="SongText.TicksPerQuarter"/>.</summary>
public readonly record struct SongNote(int Tick, int Key, int Length, int Voice);

/// <summary>A song read from its text: the header fields and every note of every voice laid out in time.</summary>
public sealed class SongSource
{
    public required string Name { get; init; }
    public required IReadOnlyDictionary<string, string> Header { get; init; }
    public required IReadOnlyList<string> Voices { get; init; }
    public required IReadOnlyList<SongNote> Notes { get; init; }
    public required int Tempo { get; init; }
    public required int Beats { get; init; }
    public required int BeatUnit { get; init; }
    public required int TotalTicks { get; init; }

    public string Title => Header.TryGetValue("title", out var t) ? t : Name;

    /// <summary>
    /// Both 3/4 and 6/8 give 1440 ticks. Multiplying before dividing keeps the result whole for the
    /// beat units the parser accepts.
    /// </summary>
    public int TicksPerBar => Beats * SongText.TicksPerQuarter * 4 / BeatUnit;

    public string Field(string key) =>
        Header.TryGetValue(key, out var value) ? value : throw new SongTextException(Name, 0, $"missing header \"{key}:\"");

    /// <summary>
    /// Accepts digits with an optional leading sign, so "-3" is read and "1.5" throws, as does a
    /// missing header through Field.
    /// </summary>
    public int IntField(string key)
    {
        var text = Field(key);
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new SongTextException(Name, 0, $"header \"{key}:\" is not a whole number: {text}");
    }
}

/// <summary>
/// A line of 0 means the problem belongs to the song as a whole, and the message then leaves the
/// line number out.
/// </summary>
public sealed class SongTextException(string source, int line, string message)
    : Exception(line > 0 ? $"{source}:{line}: {message}" : $"{source}: {message}");

/// <summary>
/// Reads the song notation described in tools/songs/README.md: header lines, sections with one
/// line (or more) per voice, and a form that strings the sections together.
/// </summary>
public static class SongText
{
    /// <summary>
    /// Divides evenly for each duration ParseDuration accepts, down to a thirty-second triplet of
    /// 40 ticks, so no rounding error builds up along a voice.
    /// </summary>
    public const int TicksPerQuarter = 480;

    private static readonly Regex PitchPattern = new(@"^([A-Ga-g])(#{1,2}|b{1,2})?(-?\d)$", RegexOptions.Compiled);
    private static readonly Regex DurationPattern = new(@"^([whqesx])(\.{0,2})(3?)$", RegexOptions.Compiled);

    private sealed class Section(string name)
    {
        public string Name { get; } = name;
        public Dictionary<string, VoiceStream> Voices { get; } = new();
        /// <summary>
        /// Voices in the order they first appear in this section; the form expansion appends their
        /// notes in this order.
        /// </summary>
        public List<string> VoiceOrder { get; } = new();
    }

    // The notes of one voice within one section, laid out as they are read.
    private sealed class VoiceStream
    {
        public List<SongNote> Notes { get; } = new();
        /// <summary>
        /// Ticks from the start of the section to where the next note or rest begins.
        /// </summary>
        public int Position;
        /// <summary>
        /// Stays in force until a token gives another duration, across lines too; a voice starts
        /// each section at a quarter.
        /// </summary>
        public int Duration = TicksPerQuarter;
        /// <summary>
        /// Position of the last bar line, or -1 while none has been passed, which is what lets the
        /// first bar be a short pickup.
        /// </summary>
        public int BarStart = -1;
        /// <summary>
        /// Key number to index in Notes of the note still being held, so that the next token can
        /// lengthen it in place.
        /// </summary>
        public Dictionary<int, int> OpenTies { get; } = new();
        public int LastLine;
    }

    /// <summary>
    /// Needs the time header before the first section, because bars are measured while the voice
    /// lines are read and later "name: value" lines count as voices.
    /// </summary>
    public static SongSource Parse(string name, string text)
    {
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        var sections = new List<Section>();
        var voiceNames = new List<string>();
        List<string>? form = null;
        Section? current = null;
        int beats = 4, beatUnit = 4;
        var lineNo = 0;

        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            var line = StripComment(raw).Trim();
            if (line.Length == 0)
                continue;

            if (line.StartsWith("section ", StringComparison.Ordinal))
            {
                var sectionName = line["section ".Length..].Trim();
                if (sections.Any(s => s.Name == sectionName))
                    throw new SongTextException(name, lineNo, $"section {sectionName} is defined twice");
                current = new Section(sectionName);
                sections.Add(current);
                continue;
            }

            // Only the first colon splits the line, so the colons of durations such as "C4:h" stay
            // in the value. A line that starts with a colon has no name and is rejected too.
            var colon = line.IndexOf(':');
            if (colon <= 0)
                throw new SongTextException(name, lineNo, $"expected \"name: value\", got \"{line}\"");
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();

            // Tested before the header and voice cases, so the form may stand before, between or
            // after the sections, and no voice can be called "form".
            if (key == "form")
            {
                form = value.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
                continue;
            }

            if (current == null)
            {
                if (!header.TryAdd(key, value))
                    throw new SongTextException(name, lineNo, $"header \"{key}:\" given twice");
                if (key == "time")
                    (beats, beatUnit) = ParseTimeSignature(name, lineNo, value);
                continue;
            }

            if (!Regex.IsMatch(key, "^[a-z][a-z0-9_]*$"))
                throw new SongTextException(name, lineNo, $"bad voice name \"{key}\"");
            // The index in this list becomes the note's voice number. The list spans the whole
            // song, so a voice keeps its number in each section whatever order the section lists
            // it in.
            if (!voiceNames.Contains(key))
                voiceNames.Add(key);
            // A further line for the same voice in the same section continues its stream instead
            // of starting a second one.
            if (!current.Voices.TryGetValue(key, out var stream))
            {
                stream = new VoiceStream();
                current.Voices[key] = stream;
                current.VoiceOrder.Add(key);
            }
            ReadTokens(name, lineNo, value, stream, voiceNames.IndexOf(key), beats * TicksPerQuarter * 4 / beatUnit);
        }

        if (!header.TryGetValue("tempo", out var tempoText) || !int.TryParse(tempoText, NumberStyles.None, CultureInfo.InvariantCulture, out var tempo) || tempo < 20 || tempo > 300)
            throw new SongTextException(name, 0, "header \"tempo:\" must be quarter notes per minute, 20 to 300");
        if (sections.Count == 0)
            throw new SongTextException(name, 0, "no sections");

        var sectionLengths = new Dictionary<string, int>();
        foreach (var section in sections)
        {
            // Checks every section, including those the form leaves out. A tie may not cross the
            // section's end, since what follows depends on the form.
            foreach (var (voice, stream) in section.Voices)
            {
                if (stream.OpenTies.Count > 0)
                    throw new SongTextException(name, stream.LastLine, $"section {section.Name}, voice {voice}: tie at the end of the section");
            }
            // One length per section moves the offset for all voices, so they must agree. A
            // section without voices yields no length at all and fails here as well.
            var lengths = section.Voices.Values.Select(v => v.Position).Distinct().ToList();
            if (lengths.Count != 1)
            {
                var detail = string.Join(", ", section.Voices.Select(v => $"{v.Key} {Beat(v.Value.Position)}"));
                throw new SongTextException(name, 0, $"section {section.Name}: voices differ in length ({detail} quarter notes)");
            }
            sectionLengths[section.Name] = lengths[0];
        }

        // Without a form line the sections play once each, in the order they are written.
        form ??= sections.Select(s => s.Name).ToList();
        var notes = new List<SongNote>();
        var offset = 0;
        foreach (var part in form)
        {
            var section = sections.FirstOrDefault(s => s.Name == part)
                ?? throw new SongTextException(name, 0, $"form names unknown section {part}");
            // Copies the notes and leaves the section's own ticks relative, so a section can
            // recur. With A and B of 1920 ticks each, the form "A B A" places the second A at
            // 3840. The result runs part by part and voice by voice, not strictly by tick.
            foreach (var voice in section.VoiceOrder)
                notes.AddRange(section.Voices[voice].Notes.Select(n => n with { Tick = n.Tick + offset }));
            offset += sectionLengths[part];
        }

        // Semitones added after layout, so ties and duplicate pitches were matched on the keys as
        // written; -12 turns key 60 into 48.
        var transpose = header.TryGetValue("transpose", out var t) ? int.Parse(t, CultureInfo.InvariantCulture) : 0;
        if (transpose != 0)
            notes = notes.Select(n => n with { Key = n.Key + transpose }).ToList();

        return new SongSource
        {
            Name = name,
            Header = header,
            Voices = voiceNames,
            Notes = notes,
            Tempo = tempo,
            Beats = beats,
            BeatUnit = beatUnit,
            TotalTicks = offset,
        };
    }

    /// <summary>Plain "name: value" lines, as in the catalogue settings.</summary>
    public static Dictionary<string, string> ReadSettings(string name, string text)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            var line = StripComment(raw).Trim();
            if (line.Length == 0)
                continue;
            var colon = line.IndexOf(':');
            // Covers a missing colon, an empty name and a repeated name. TryAdd runs only once the
            // colon is known to be there, which the slices rely on.
            if (colon <= 0 || !settings.TryAdd(line[..colon].Trim(), line[(colon + 1)..].Trim()))
                throw new SongTextException(name, lineNo, $"expected one \"name: value\" per setting, got \"{line}\"");
        }
        return settings;
    }

    /// <summary>
    /// Gives the MIDI key number, with C4 as 60, or -1 when the text is no pitch. "Bb3" is 12 * 4 +
    /// 11 - 1 = 58. Pitches below C-1 also come out negative, and ReadTokens rejects any negative
    /// key.
    /// </summary>
    public static int ParseKey(string pitch)
    {
        var m = PitchPattern.Match(pitch);
        if (!m.Success)
            return -1;
        // The pattern admits only the letters A to G, so the default arm is B.
        var pc = char.ToUpperInvariant(m.Groups[1].Value[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            _ => 11,
        };
        var accidental = m.Groups[2].Value;
        var shift = accidental.Length == 0 ? 0 : accidental[0] == '#' ? accidental.Length : -accidental.Length;
        var octave = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc + shift;
    }

    /// <summary>
    /// Gives ticks, or -1 when the text is no duration: "q" is 480, "q." 720, "q.." 840 and "e3"
    /// 160.
    /// </summary>
    public static int ParseDuration(string text)
    {
        var m = DurationPattern.Match(text);
        if (!m.Success)
            return -1;
        var ticks = m.Groups[1].Value[0] switch
        {
            'w' => TicksPerQuarter * 4,
            'h' => TicksPerQuarter * 2,
            'q' => TicksPerQuarter,
            'e' => TicksPerQuarter / 2,
            's' => TicksPerQuarter / 4,
            _ => TicksPerQuarter / 8,
        };
        // Each dot adds half of the value added before it, so "h.." sums 960 + 480 + 240 = 1680.
        var dotted = ticks;
        for (var i = 0; i < m.Groups[2].Value.Length; i++)
        {
            ticks /= 2;
            dotted += ticks;
        }
        // A trailing 3 makes a triplet, two thirds of the length with its dots already counted.
        return m.Groups[3].Value.Length > 0 ? dotted * 2 / 3 : dotted;
    }

    /// <summary>
    /// Cuts at the first percent sign wherever it stands, so a value cannot contain one.
    /// </summary>
    private static string StripComment(string line)
    {
        var at = line.IndexOf('%');
        return at < 0 ? line : line[..at];
    }

    private static (int, int) ParseTimeSignature(string name, int lineNo, string value)
    {
        var parts = value.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], out var beats) && int.TryParse(parts[1], out var unit)
            && beats is > 0 and <= 16 && unit is 2 or 4 or 8 or 16)
            return (beats, unit);
        throw new SongTextException(name, lineNo, $"bad time signature \"{value}\"");
    }

    /// <summary>
    /// Each token is a bar line, a rest "r" or pitches joined by "+", the latter two with an
    /// optional ":duration" and pitches also with a closing "~" for a tie.
    /// </summary>
    private static void ReadTokens(string name, int lineNo, string text, VoiceStream stream, int voice, int ticksPerBar)
    {
        stream.LastLine = lineNo;
        // A line that ends on a full bar needs no bar line before the next one.
        if (stream.Position > 0 && stream.Position - Math.Max(stream.BarStart, 0) == ticksPerBar)
            stream.BarStart = stream.Position;
        foreach (var token in text.Split(' ', '\t').Where(s => s.Length > 0))
        {
            if (token is "|" or "||")
            {
                // Once a bar line has been passed, each bar must be exactly full. In 4/4 a pickup
                // of 480 ticks puts the next bar line at 2400. A bar line at the very start sets
                // the bar start to 0, which rules out a pickup.
                if (stream.BarStart >= 0 && stream.Position - stream.BarStart != ticksPerBar)
                    throw new SongTextException(name, lineNo, $"bar ending at quarter {Beat(stream.Position)} lasts {Beat(stream.Position - stream.BarStart)} quarters, not {Beat(ticksPerBar)}");
                if (stream.BarStart < 0 && stream.Position > ticksPerBar)
                    throw new SongTextException(name, lineNo, $"first bar lasts {Beat(stream.Position)} quarters, more than {Beat(ticksPerBar)}");
                stream.BarStart = stream.Position;
                continue;
            }

            var body = token;
            // The tie mark comes last in the token, so it must go before the duration is read.
            var tie = body.EndsWith('~');
            if (tie)
                body = body[..^1];
            var colon = body.IndexOf(':');
            if (colon >= 0)
            {
                var duration = ParseDuration(body[(colon + 1)..]);
                if (duration <= 0)
                    throw new SongTextException(name, lineNo, $"bad duration in \"{token}\"");
                stream.Duration = duration;
                body = body[..colon];
            }

            var keys = new List<int>();
            if (body != "r")
            {
                foreach (var pitch in body.Split('+'))
                {
                    var key = ParseKey(pitch);
                    if (key < 0)
                        throw new SongTextException(name, lineNo, $"bad pitch \"{pitch}\" in \"{token}\"");
                    // Compares key numbers, not spellings, so "C#4+Db4" is refused as the same key
                    // twice.
                    if (keys.Contains(key))
                        throw new SongTextException(name, lineNo, $"pitch {pitch} twice in \"{token}\"");
                    keys.Add(key);
                }
            }
            else if (tie)
            {
                throw new SongTextException(name, lineNo, "a rest cannot be tied");
            }

            // Ties that start at this token are held apart until the check below, so that OpenTies
            // then contains only ties this token failed to continue.
            var tied = new Dictionary<int, int>();
            foreach (var key in keys)
            {
                // A continued key lengthens the held note rather than sounding again: "C4:h~ C4:q"
                // becomes one note of 1440 ticks. If this token is tied as well, the chain keeps
                // pointing at that first note.
                if (stream.OpenTies.Remove(key, out var index))
                {
                    var held = stream.Notes[index];
                    stream.Notes[index] = held with { Length = held.Length + stream.Duration };
                    if (tie)
                        tied[key] = index;
                }
                else
                {
                    stream.Notes.Add(new SongNote(stream.Position, key, stream.Duration, voice));
                    if (tie)
                        tied[key] = stream.Notes.Count - 1;
                }
            }
            // Each open tie must be taken up by the very next note token; a rest or a chord
            // without that key fails. Bar lines in between do no harm, as they never reach this
            // point.
            if (stream.OpenTies.Count > 0)
            {
                var missing = string.Join(" ", stream.OpenTies.Keys.Select(KeyName));
                throw new SongTextException(name, lineNo, $"tie from {missing} not continued by \"{token}\"");
            }
            foreach (var (key, index) in tied)
                stream.OpenTies[key] = index;
            stream.Position += stream.Duration;
        }
    }

    /// <summary>
    /// Uses one fixed spelling per key, so a pitch read as "Db4" is reported as "C#4".
    /// </summary>
    public static string KeyName(int key)
    {
        string[] names = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"];
        return names[((key % 12) + 12) % 12] + (key / 12 - 1).ToString(CultureInfo.InvariantCulture);
    }

    private static string Beat(int ticks) => (ticks / (double)TicksPerQuarter).ToString("0.###", CultureInfo.InvariantCulture);
}
