/*
 * Checks how notes are grouped into combos for a mode and how keys are placed across the screen.
 * Notes sharing a time form one combo, which the mode's rank limits to a number of on-screen
 * notes. Sorting comes before building, and the last test exercises the placement formula alone.
 */
using Vellacord.Gameplay;

namespace Vellacord.Tests.Gameplay;

public class ComboBuilderTests
{
    static List<NoteData> Chord(float time, params int[] keys) =>
        keys.Select(k => new NoteData { timeAppear = time, nodeID = k }).ToList();

    /// <summary>
    /// Passes keys through unchanged, so the expected values are the input keys. Assert.Single also
    /// fails if notes at one time were split into several combos.
    /// </summary>
    static ComboPlan Single(int rank, params int[] keys)
    {
        var plan = ComboBuilder.Build(Chord(1f, keys), rank, k => k);
        return Assert.Single(plan);
    }

    // Chord size, mode, notes on screen, their look, the keys each note sounds.
    [Theory]
    [InlineData(new[] { 60 }, 4, 1, new[] { "60" })]
    [InlineData(new[] { 60, 64 }, 4, 2, new[] { "60", "64" })]
    [InlineData(new[] { 60, 64, 67 }, 2, 2, new[] { "60", "64 67" })]
    [InlineData(new[] { 60, 64, 67 }, 3, 3, new[] { "60", "64", "67" })]
    [InlineData(new[] { 48, 60, 64, 67, 72 }, 4, 4, new[] { "48", "60", "64", "67 72" })]
    [InlineData(new[] { 48, 60, 64, 67, 72 }, 2, 2, new[] { "48", "60 64 67 72" })]
    public void AChordBecomesAsManyNotesAsTheModeAllows(int[] keys, int rank, int look, string[] notes)
    {
        var combo = Single(rank, keys);

        Assert.All(combo.Notes, n => Assert.Equal(look, n.Template));
        // The lowest keys get a note each and the last note takes the remainder: five keys at rank
        // 4 give 48, 60, 64 and then 67 with 72.
        Assert.Equal(notes, combo.Notes.Select(n => string.Join(' ', n.Keys)));
    }

    [Fact]
    public void NotesAreOrderedByTimeThenKeyAndGroupedOnlyByEqualTimes()
    {
        // About a millisecond: one tick at 480 ticks per half-second beat. Even that small a gap
        // must separate two combos.
        const float tick = 0.5f / 480f;
        var notes = new List<NoteData>
        {
            new() { timeAppear = 1f + tick, nodeID = 50 },
            new() { timeAppear = 1f, nodeID = 64 },
            new() { timeAppear = 1f, nodeID = 60 },
        };
        notes.Sort(SortNote.Instance);

        var plan = ComboBuilder.Build(notes, 4, k => k);

        Assert.Equal(new[] { 1f, 1f + tick }, plan.Select(p => p.TimeAppear));
        Assert.Equal(new[] { 60, 64 }, plan[0].Notes.Select(n => n.Keys[0]));
        // Equal time and key compare as 0 even for different objects.
        Assert.Equal(0, SortNote.Instance.Compare(notes[0], new NoteData { timeAppear = 1f, nodeID = 60 }));
    }

    [Fact]
    public void NotesSpreadAcrossTheKeyRangeAndASongOnOneKeyStandsInTheMiddle()
    {
        // Key range 48..72 over 24 units: one unit per semitone, 0.6 of it on screen.
        Assert.Equal(-7.2f, PlayRules.NoteX(48, 48, 1f, 12f), 5);
        Assert.Equal(7.2f, PlayRules.NoteX(72, 48, 1f, 12f), 5);
        // Float division by zero gives infinity, and infinity times a zero offset would be NaN, so
        // a range of one key needs its own answer of 0.
        Assert.Equal(0f, PlayRules.NoteX(60, 60, 24f / 0, 0f));
    }
}
