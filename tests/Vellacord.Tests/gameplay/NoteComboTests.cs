/*
 * Checks how a NoteCombo picks the note a touch plays, reports its completion and finds its last
 * note, and which colour a chord size gives. Combo builds one from x positions and keys in a test
 * world, and the tests call ProcessNoteClick with points directly instead of stepping frames.
 */
using System.Numerics;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Gameplay;

[Collection("Statics")]
public class NoteComboTests
{
    static NoteCombo Combo(World world, params (float x, int[] keys)[] notes)
    {
        var go = new GameObject("Combo", null, world);
        var combo = go.AddComponent<NoteCombo>();
        foreach (var (x, keys) in notes)
        {
            var n = new GameObject("Note", go);
            n.transform.localPosition = new Vector3(x, 0, 0);
            var note = n.AddComponent<Note>();
            note.NoteID = keys.ToList();
            combo.AddNote(note);
        }
        return combo;
    }

    [Fact]
    public void EachTouchPlaysTheNearestUnplayedNoteAndTheLastOneCompletesTheCombo()
    {
        using var test = new TestWorld();
        var combo = Combo(test.World, (-2, [60]), (0, [64]), (2, [67]));
        // A copy, because the combo's own list is empty once the last note is played.
        var notes = combo.NotesList.ToList();
        NoteCombo? completed = null;
        combo.OnComboCompleted += c => completed = c;

        // From 0.9 the middle note is 0.9 away and the right one 1.1, so the first touch takes the
        // middle and the second, with that note played, the right. The touch at 100 still takes
        // the note at -2: distance decides the choice but sets no limit here.
        combo.ProcessNoteClick(new Vector3(0.9f, 0, 0));
        combo.ProcessNoteClick(new Vector3(0.9f, 0, 0));
        Assert.Equal(new[] { false, true, true }, notes.Select(n => n.isClicked));
        Assert.Null(completed);
        combo.ProcessNoteClick(new Vector3(100, 0, 0));

        Assert.Same(combo, completed);
        Assert.Empty(combo.NotesList);
        Assert.Equal(3, combo.NumNoteExisted);
    }

    [Fact]
    public void OfEquallyNearNotesTheLowerKeyIsPlayedFirst()
    {
        using var test = new TestWorld();
        var combo = Combo(test.World, (-1, [60]), (1, [64]));
        var low = combo.NotesList[0];

        combo.ProcessNoteClick(Vector3.Zero);

        Assert.True(low.isClicked);
        Assert.False(combo.NotesList[1].isClicked);
    }

    [Fact]
    public void ASingleNoteRecordsWhereItStoodAndAnEmptyComboOnlyWarns()
    {
        using var test = new TestWorld();
        var combo = Combo(test.World, (2.5f, [60]));
        combo.ProcessNoteClick(Vector3.Zero);
        // The location is that of the note, 2.5, not of the touch at 0.
        Assert.Equal(2.5f, combo.NoteLocation);

        combo.ProcessNoteClick(Vector3.Zero);
        Assert.Contains("Trying to call ProcessNoteClick on an empty combo, this should not be happening!", test.Warnings);
    }

    [Fact]
    public void TheLastNoteIsTheOneWithTheHighestKey()
    {
        using var test = new TestWorld();
        var combo = Combo(test.World, (0, [60]), (1, [64, 67]), (2, [67]));

        // The second and third notes both reach key 67, and the earlier one wins the tie. A note
        // without keys counts as 0.
        Assert.Same(combo.NotesList[1], combo.GetLastNote());
        Assert.Equal(0, new Note().GetMaxNoteID());
    }

    /// <summary>
    /// A chord size of 5 gets a fully transparent colour instead of an error.
    /// </summary>
    [Theory]
    [InlineData(1, 0.22745098f, 1f, 0.08235294f, 0.7f)]
    [InlineData(4, 1f, 0.23529412f, 0.94509804f, 0.7f)]
    [InlineData(5, 0f, 0f, 0f, 0f)]
    public void NoteColoursByChordSize(int size, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Note.ColorFor(size));
    }
}
