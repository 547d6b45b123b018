namespace Vellacord.Gameplay;

/// <summary>One tap target of a planned combo: the keys it sounds, its look and where it stands.</summary>
public sealed class NotePlan
{
    public NotePlan(int key, int template, float x)
    {
        Keys = new List<int> { key };
        Template = template;
        X = x;
    }

    public List<int> Keys { get; }

    /// <summary>Which of the four note looks (1 to 4) it takes.</summary>
    public int Template { get; }

    /// <summary>Local x in its combo.</summary>
    public float X { get; }

    public int MaxKey => Keys.Count == 0 ? 0 : Keys.Max();
}

/// <summary>
/// A combo as the level build decides it, before it is a scene object: only the combos near the
/// clock are turned into objects, so a long song costs no more per frame than a short one.
/// </summary>
public sealed class ComboPlan
{
    public ComboPlan(float timeAppear) => TimeAppear = timeAppear;

    public float TimeAppear { get; }

    /// <summary>In the order added, which is ascending key.</summary>
    public List<NotePlan> Notes { get; } = new();

    /// <summary>The note with the highest key; the first of equals.</summary>
    public NotePlan LastNote
    {
        get
        {
            var best = Notes[0];
            for (var i = 1; i < Notes.Count; i++)
            {
                if (Notes[i].MaxKey > best.MaxKey) best = Notes[i];
            }
            return best;
        }
    }
}

/// <summary>Groups sorted notes into combos by exact start time, folding chords larger than the mode allows.</summary>
public static class ComboBuilder
{
    /// <summary>
    /// Notes that start at the same time form one combo. A chord of n notes in a mode allowing r
    /// becomes min(n, r) notes, all with look min(n, r); past r the highest note takes the rest of the keys.
    /// </summary>
    public static List<ComboPlan> Build(IReadOnlyList<NoteData> sortedNotes, int maxNotesPerCombo, Func<int, float> xOfKey)
    {
        var counts = new Dictionary<float, int>();
        foreach (var n in sortedNotes) counts[n.timeAppear] = counts.TryGetValue(n.timeAppear, out var c) ? c + 1 : 1;

        var plans = new List<ComboPlan>(counts.Count);
        var r = maxNotesPerCombo;
        ComboPlan? current = null;
        foreach (var note in sortedNotes)
        {
            // Sorted input: a new time starts a new combo. (Equal floats compare equal, so -0 and 0 share one.)
            if (current is null || current.TimeAppear != note.timeAppear)
            {
                current = new ComboPlan(note.timeAppear);
                plans.Add(current);
            }
            var n = counts[note.timeAppear];
            if (n < r || current.Notes.Count < r)
            {
                current.Notes.Add(new NotePlan(note.nodeID, TemplateFor(Math.Min(r, n)), xOfKey(note.nodeID)));
            }
            else
            {
                current.LastNote.Keys.Add(note.nodeID);
            }
        }
        return plans;
    }

    /// <summary>Looks 1, 2 and 3 for those counts; 4 and anything else take look 4.</summary>
    public static int TemplateFor(int count) => count is 1 or 2 or 3 ? count : 4;
}
