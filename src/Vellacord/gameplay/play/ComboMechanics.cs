using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// The combo machinery under <see cref="ComboPlay"/>, for a song play and the tutorial lessons alike:
/// making a planned combo into objects, the falling of the combos on the song clock, and how one new
/// touch plays the current combo.
/// </summary>
public static class ComboMechanics
{
    /// <summary>A hidden combo object with its notes under <paramref name="noteContainer"/>, or null without templates.</summary>
    public static NoteCombo? Spawn(World world, ComboPlan plan, Prefab? comboTemplate, IReadOnlyList<Prefab?> noteTemplates, GameObject? noteContainer)
    {
        if (comboTemplate is null || noteContainer is null) return null;
        var go = world.Pool.Spawn(comboTemplate, noteContainer);
        go.transform.localPosition = Vector3.Zero;
        var combo = go.GetComponent<NoteCombo>()!;
        combo.timeAppear = plan.TimeAppear;
        var look = NoteCrowding.For(plan);
        var leftX = float.PositiveInfinity;
        foreach (var notePlan in plan.Notes)
        {
            if (noteTemplates[notePlan.Template - 1] is not { } template) continue;
            var noteObject = world.Pool.Spawn(template, go);
            noteObject.transform.localPosition = new Vector3(notePlan.X, 0, 0);
            noteObject.GetComponent<NoteSize>()?.Apply(look.Scale);
            var note = noteObject.GetComponent<Note>()!;
            note.NoteID = new List<int>(notePlan.Keys);
            combo.AddNote(note);
            leftX = MathF.Min(leftX, notePlan.X);
        }
        combo.SetNoteColor();
        if (go.GetComponent<ComboBadge>() is { } badge)
        {
            if (look.Badge) badge.Show(combo.notes.Count, plan.Notes[0].Template, leftX, PlayLayout.NoteDiameter * look.Scale);
            else badge.Hide();
        }
        go.SetActive(false);
        return combo;
    }

    /// <summary>
    /// One frame of falling: shown combos move by <paramref name="velocity"/>, hidden ones whose time
    /// has come are placed above the perfect line and shown; the walk stops at the first combo not yet due.
    /// </summary>
    public static void Fall(IReadOnlyList<NoteCombo> combos, float currentTime, float spawnAhead, Vector3 velocity, float dt,
        float noteSpeed, float perfectLineY)
    {
        var horizon = currentTime + spawnAhead;
        for (var i = 0; i < combos.Count; i++)
        {
            var combo = combos[i];
            if (combo.timeAppear > horizon) break;
            if (combo.gameObject.activeSelf)
            {
                combo.transform.localPosition += velocity * dt;
            }
            else if (PlayRules.IsDueToShow(combo.timeAppear, currentTime, spawnAhead))
            {
                var p = combo.transform.position;
                var y = PlayRules.SpawnY(combo.timeAppear, currentTime, spawnAhead, noteSpeed, perfectLineY);
                combo.transform.position = new Vector3(p.X, y, p.Z);
                combo.gameObject.SetActive(true);
            }
        }
    }

    /// <summary>Whether a new touch on a chord comes with more fingers than it has notes left.</summary>
    public static bool IsTooManyFingers(NoteCombo combo, int remainingTouches) =>
        combo.NumNoteExisted > 1 && NotesLeft(combo) < remainingTouches;

    /// <summary>Plays every note of the combo still left, each the nearest to the touch.</summary>
    public static void PlayRest(NoteCombo combo, Vector3 touch)
    {
        while (NotesLeft(combo) > 0) combo.ProcessNoteClick(touch);
    }

    public static int NotesLeft(NoteCombo combo)
    {
        var left = 0;
        foreach (var n in combo.notes)
        {
            if (!n.isClicked) left++;
        }
        return left;
    }
}
