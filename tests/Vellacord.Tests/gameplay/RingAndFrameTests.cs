/*
 * Checks the objects that frame the notes: the four hint rings and their lines, the layout on
 * narrow screens, the edge markers and the dots under the fingers. Rings and Notes build small
 * scenes by hand in a TestWorld, and a test steps that world once so that the components are
 * running before it calls them. Movement and fading are then checked by stepping a set number of
 * frames and comparing positions and alpha. The expected places follow from the start positions
 * given in the two builders.
 */
using System.Numerics;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Gameplay;

[Collection("Statics")]
public class RingAndFrameTests
{
    /// <summary>
    /// Where the rings rest, by ring index from left to right. The flights below end halfway
    /// between a note's X and these values.
    /// </summary>
    static readonly float[] Homes = { -6, -2, 2, 6 };

    /// <summary>
    /// The controller finds its rings through its array, so the four slots are filled here, before
    /// the first step of the world.
    /// </summary>
    static ShowRingNotesController Rings(World world)
    {
        var go = new GameObject("Rings", null, world);
        var controller = go.AddComponent<ShowRingNotesController>();
        for (var i = 0; i < 4; i++)
        {
            var ring = new GameObject($"Ring{i}", go);
            ring.transform.localPosition = new Vector3(Homes[i], -8, 0);
            ring.AddComponent<SpriteRenderer>();
            controller.rings[i] = ring.AddComponent<RingNotes>();
        }
        return controller;
    }

    /// <summary>
    /// Builds one single-key note for each key given, at X -4, -1, 2 and 5 and height 2. NoteID is
    /// what the choice of ring goes by.
    /// </summary>
    static List<Note> Notes(World world, params int[] topKeys)
    {
        var notes = new List<Note>();
        for (var i = 0; i < topKeys.Length; i++)
        {
            var go = new GameObject($"Note{i}", null, world);
            go.transform.localPosition = new Vector3(i * 3 - 4, 2, 0);
            var note = go.AddComponent<Note>();
            note.NoteID = new List<int> { topKeys[i] };
            notes.Add(note);
        }
        return notes;
    }

    /// <summary>
    /// The ring follows from the key and not from the place in the chord alone: beside 60, key 89
    /// gets ring 2 but 91 gets ring 3. Rings may therefore be skipped, as ring 2 is in the first
    /// row.
    /// </summary>
    [Theory]
    [InlineData(new[] { 60, 91 }, new[] { 1, 3 })]
    [InlineData(new[] { 60, 89 }, new[] { 1, 2 })]
    [InlineData(new[] { 60, 64, 95 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 48, 60, 64, 67 }, new[] { 0, 1, 2, 3 })]
    public void EachNoteOfAChordGetsItsRing(int[] keys, int[] rings)
    {
        using var test = new TestWorld();
        var controller = Rings(test.World);
        var notes = Notes(test.World, keys);
        test.Step();

        controller.ControlRingNote(notes);

        Assert.Equal(rings.Select(r => controller.rings[r]), notes.Select(n => n.s));
        Assert.All(notes, n => Assert.True(n.showLine));
        // The colour tells the size of the chord, not which ring it is.
        Assert.Equal(RingNotes.ColorFor(keys.Length), controller.rings[rings[0]].spr!.color);
    }

    [Fact]
    public void ARingFliesHalfwayHomeFadingAndPlayingItsNoteFadesItOut()
    {
        using var test = new TestWorld();
        var controller = Rings(test.World);
        var notes = Notes(test.World, 48, 60, 64, 67);
        test.Step();
        controller.ControlRingNote(notes);
        var ring = controller.rings[2];
        Assert.Equal(notes[2].transform.position, ring.transform.position);
        test.Steps(30);

        // Only X stops halfway. The note starts at 2 and the home is 2, so X stays at 2, while Y
        // goes the whole way from 2 to -8.
        Assert.Equal(new Vector3((2 + 2) * 0.5f, -8, 0), ring.transform.position);
        Assert.Equal(0.4f, ring.spr!.color.A, 3);

        controller.HideRings(2);
        // Playing the note turns the ring white at once but keeps the alpha it had, so the fade
        // starts without a jump.
        Assert.Equal(new Color(1, 1, 1, 0.4f), ring.spr.color);
        test.Steps(31);
        Assert.Equal(0f, ring.spr.color.A, 3);
    }

    /// <summary>
    /// Five steps leave the first flight unfinished when the second chord claims the same ring.
    /// </summary>
    [Fact]
    public void ARingSentAgainFinishesItsHintAndStartsAtTheNewNote()
    {
        using var test = new TestWorld();
        var controller = Rings(test.World);
        var first = Notes(test.World, 60, 64);
        test.Step();
        controller.ControlRingNote(first);
        test.Steps(5);

        var second = Notes(test.World, 62, 66);
        // Moved far from the first chord's note, so that a ring still on its old flight could not
        // land on the right spot.
        second[1].transform.localPosition = new Vector3(7, 5, 0);
        controller.ControlRingNote(second);

        Assert.Equal(new Vector3(7, 5, 0), controller.rings[2].transform.position);
        test.Steps(30);
        // The new flight runs from 7 toward 2 and ends at 4.5; anything left of the old one would
        // pull X elsewhere.
        Assert.Equal(new Vector3((7 + 2) * 0.5f, -8, 0), controller.rings[2].transform.position);
    }

    [Fact]
    public void TheHintLineRunsFromNoteToRing()
    {
        using var test = new TestWorld();
        var noteObject = new GameObject("Note", null, test.World);
        new GameObject("bar", new GameObject("line", noteObject)).AddComponent<SpriteRenderer>();
        var note = noteObject.AddComponent<Note>();
        var ring = new GameObject("Ring", null, test.World).AddComponent<RingNotes>();
        ring.transform.position = new Vector3(0, -4, 0);
        note.s = ring;
        note.showLine = true;
        test.Step();

        var line = noteObject.Find("line")!.transform;
        // The note is at the origin and the ring 4 below it. Of that distance 1.2 is left out, and
        // (4 - 1.2) * 25 = 70 is the length as a scale.
        Assert.Equal(new Vector3((4 - 1.2f) * 25, 200, 1), line.localScale);
        // Straight down is -90 degrees, so the line's own X axis points from the note to the ring.
        Assert.Equal(-90f, line.localEulerAngles.Z, 3);
    }

    /// <summary>
    /// At 4:3 the rings shrink to 5/6 and the layout sinks; at 16:9 neither changes.
    /// </summary>
    [Theory]
    [InlineData(960, 720, 0.8333333f, 2.025f)]
    [InlineData(1280, 720, 1f, 0f)]
    public void NarrowScreensPullTheRingsTogetherAndLowerTheLayout(int width, int height, float ringScale, float drop)
    {
        using var test = new TestWorld(width, height);
        var controller = Rings(test.World);
        var layout = new GameObject("Layout", null, test.World);
        layout.AddComponent<AutoScaleYByScreen>();
        test.Step();

        Assert.Equal(ringScale, controller.transform.localScale.X, 4);
        Assert.Equal(ringScale - 1, controller.transform.localPosition.Y, 4);
        // The rings don't move by one common factor: from the left they shift by 4, 2, -1 and -2.
        var shifted = ringScale < 1 ? new[] { -2f, 0f, 1f, 4f } : Homes;
        Assert.Equal(shifted, controller.rings.Select(r => r.transform.localPosition.X));
        Assert.Equal(-drop, layout.transform.localPosition.Y, 4);
    }

    [Fact]
    public void TheFrameMarksTheEdgesOfTheView()
    {
        using var test = new TestWorld();
        var camera = new GameObject("Camera", null, test.World).AddComponent<Camera>();
        var frame = new GameObject("Frame", null, test.World).AddComponent<ScreenBoundingBox>();
        frame.targetCamera = camera;
        test.Steps(2);

        Assert.Equal(-10f, frame.Bottom!.transform.position.Y, 4);
        // The view reaches 10 up and down, and at 16:9 that makes 10 * 16 / 9, about 17.78, to
        // each side.
        Assert.Equal(-160f / 9, frame.Left!.transform.position.X, 3);
        Assert.Equal(160f / 9, frame.Right!.transform.position.X, 3);
        Assert.Equal(10f, frame.Top!.transform.position.Y, 4);
    }

    [Fact]
    public void MoreFingersThanDotsMoveNoDotAndLiftedFingersShrinkTheirDots()
    {
        using var test = new TestWorld();
        var camera = new GameObject("Camera", null, test.World).AddComponent<Camera>();
        new GameObject("Frame", null, test.World).AddComponent<ScreenBoundingBox>().targetCamera = camera;
        var dots = new GameObject("Dots", null, test.World).AddComponent<ShowDotTapInScreen>();
        dots.TapHint = Enumerable.Range(0, 5).Select(i =>
        {
            var d = new GameObject($"Dot{i}", dots.gameObject);
            // Hidden dots have scale zero, so any dot that was put to use shows in its scale.
            d.transform.localScale = Vector3.Zero;
            return d;
        }).ToArray();

        // One finger more than there are dots. The whole frame is passed over then, and even the
        // first five fingers get no dot.
        var six = new InputFrame();
        for (var i = 0; i < 6; i++) six.Touches.Add(new Touch(i, TouchPhase.Began, new Vector2(100 + i * 10, 100)));
        test.Step(input: six);
        Assert.All(dots.TapHint, d => Assert.Equal(Vector3.Zero, d.transform.localScale));

        // The finger's id picks the dot: id 1 is the only touch, yet it is dot 1 that moves. The
        // middle of the window is the world's origin.
        test.Step(input: new InputFrame { Touches = { new Touch(1, TouchPhase.Began, new Vector2(640, 360)) } });
        Assert.Equal(Vector3.One, dots.TapHint[1].transform.localScale);
        Assert.Equal(new Vector3(0, 0, 10), dots.TapHint[1].transform.position);
        // These steps carry no touch, so the finger counts as lifted. The dot shrinks over several
        // frames, is still partly there after 10 and is gone after 35.
        test.Steps(10);
        Assert.InRange(dots.TapHint[1].transform.localScale.X, 0.6f, 0.9f);
        test.Steps(25);
        Assert.Equal(Vector3.Zero, dots.TapHint[1].transform.localScale);
    }
}
