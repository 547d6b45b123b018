using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The ring hints of one scene: which ring goes to which note of a chord.</summary>
public sealed class ShowRingNotesController : Component
{
    /// <summary>A top note this high takes the right-most ring, however small its chord.</summary>
    const int HighKey = 90;

    public RingNotes[] rings = new RingNotes[4];
    public Dictionary<int, RingNotes> dic_RingActive = new();

    protected override void Start()
    {
        var screen = World.ScreenSize;
        var a = screen.Y <= 0 ? 1f : screen.X / screen.Y / 1.6f;
        if (a < 0.99f)
        {
            // Narrower than the design shape: pull the rings together, shrink and lower them.
            float[] shift = { 4f, 2f, -1f, -2f };
            for (var i = 0; i < rings.Length && i < shift.Length; i++)
            {
                if (rings[i] is { } r) r.transform.localPosition += new Vector3(shift[i], 0, 0);
            }
            transform.localScale = new Vector3(a, a, transform.localScale.Z);
            transform.localPosition -= new Vector3(0, 1 - a, 0);
        }
        foreach (var r in rings) r?.UpdatePos();
    }

    public void ControlRingNote(List<Note> notes)
    {
        var n = notes.Count;
        if (n is 2 or 3 && notes[n - 1].GetMaxNoteID() >= HighKey)
        {
            Send(3, notes, n - 1);
            for (var i = n - 2; i >= 0; i--) Send(i + 1, notes, i);
        }
        else if (n is 2 or 3)
        {
            for (var i = n - 1; i >= 0; i--) Send(i + 1, notes, i);
        }
        else
        {
            for (var i = n - 1; i >= 0; i--) Send(i, notes, i);
        }
    }

    /// <summary>Fades the ring that was sent to the note at <paramref name="noteID"/> in the combo's list.</summary>
    public void HideRings(int noteID)
    {
        if (dic_RingActive.TryGetValue(noteID, out var ring)) ring.HideRing();
    }

    void Send(int ring, List<Note> notes, int index)
    {
        if (ring < 0 || ring >= rings.Length || rings[ring] is not { } r) return;
        r.TweenRingNotes(notes[index], notes.Count);
        dic_RingActive[index] = r;
    }
}
