using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Gameplay;

[Collection("Statics")]
public class NoteCrowdingTests
{
    // Spacing is the least distance between two notes of the combo, in world units. In a 1280×720
    // window a semitone of Maple Leaf Rag is 0.28 apart, of Twinkle, Twinkle 0.45.
    [Theory]
    [InlineData(1, 0f, 1f, false)]        // a single note is never crowded
    [InlineData(2, 3f, 1f, false)]        // a narrow song's chord: as it always was
    [InlineData(3, 1.25f, 1f, false)]
    [InlineData(3, 1.1f, 0.88f, false)]   // a little smaller, still easy to count
    [InlineData(4, 0.85f, 0.68f, true)]   // a third in a wide song: small, with its count
    [InlineData(4, 0.56f, 0.45f, true)]   // a whole tone: at the floor
    [InlineData(2, 0.28f, 0.45f, true)]   // a semitone: no smaller than the floor
    [InlineData(2, 0f, 0.45f, true)]
    public void CrowdedChordsAreDrawnSmallerAndTheMostCrowdedShowTheirCount(int count, float spacing, float scale, bool badge)
    {
        var look = NoteCrowding.For(count, spacing);

        Assert.Equal(scale, look.Scale, 3);
        Assert.Equal(badge, look.Badge);
    }

    [Fact]
    public void SpacingIsTheClosestPairWhateverTheOrder()
    {
        var plan = new ComboPlan(0);
        plan.Notes.Add(new NotePlan(60, 3, 2f));
        plan.Notes.Add(new NotePlan(64, 3, -3f));
        plan.Notes.Add(new NotePlan(67, 3, 2.5f));

        Assert.Equal(0.5f, NoteCrowding.Spacing(plan.Notes), 5);
    }

    [Fact]
    public void ASpawnedChordTakesItsLookAndAPooledCopyTakenAgainIsWholeOnAWideChord()
    {
        using var test = new TestWorld();
        var parent = new GameObject("Notes", null, test.World);
        var templates = Enumerable.Range(1, 4).Select(NoteLooks.NoteTemplate).ToArray();
        var comboTemplate = NoteLooks.ComboTemplate();

        var crowded = ComboMechanics.Spawn(test.World, Plan(0f, 0.56f, 3f), comboTemplate, templates, parent)!;
        var badge = crowded.GetComponent<ComboBadge>()!;
        Assert.All(crowded.notes, n => Assert.Equal(0.45f, Core(n).size.X, 3));
        // The key letter stays readable on a note this small.
        Assert.All(crowded.notes, n => Assert.Equal(NoteSize.MinKeyFontSize, n.keyMark!.fontSize, 3));
        Assert.True(badge.Shown);
        Assert.Equal("3", badge.count!.text);
        Assert.True(badge.badge!.transform.localPosition.X < -0.45f / 2, "the badge stands left of the leftmost note");

        crowded.ClearNoteObjects();
        test.World.Pool.Despawn(crowded.gameObject);
        var wide = ComboMechanics.Spawn(test.World, Plan(-4f, 0f, 4f), comboTemplate, templates, parent)!;

        Assert.Same(crowded, wide);
        Assert.All(wide.notes, n => Assert.Equal(PlayLayout.NoteDiameter, Core(n).size.X, 3));
        Assert.All(wide.notes, n => Assert.Equal(NoteSize.KeyFontSize, n.keyMark!.fontSize, 3));
        Assert.False(wide.GetComponent<ComboBadge>()!.Shown);
    }

    static ComboPlan Plan(params float[] xs)
    {
        var plan = new ComboPlan(1f);
        for (var i = 0; i < xs.Length; i++) plan.Notes.Add(new NotePlan(60 + i, xs.Length, xs[i]));
        return plan;
    }

    static SpriteRenderer Core(Note note) => note.gameObject.Find("core")!.GetComponent<SpriteRenderer>()!;
}
