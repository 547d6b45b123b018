using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The notes that start at one song time; completed when all of them have been played.</summary>
public sealed class NoteCombo : Component, IPoolable
{
    // Farther than any touch can land from a note.
    const float NoNoteYet = 2903f;

    public float timeAppear;
    public int numNoteExisted;
    public bool learnSong;
    public float noteLocation;
    public List<Note> notes = new();
    public int numClicked;
    public ShowRingNotesController? s_rings;

    public event Action<NoteCombo>? OnComboCompleted;

    public int NumNoteExisted => numNoteExisted;

    public float NoteLocation => noteLocation;

    public List<Note> NotesList => notes;

    protected override void Awake() => TakeScene();

    // A combo built for a new level starts empty and takes the rings and learn flag of the scene it is built for.
    void TakeScene()
    {
        notes = new List<Note>();
        numNoteExisted = 0;
        numClicked = 0;
        noteLocation = 0;
        OnComboCompleted = null;
        if (SharedData.tutorial)
        {
            s_rings = TutorialHooks.Rings;
        }
        else
        {
            var game = VellacordGamePlay.Instance;
            s_rings = game?.showRing;
            learnSong = game?.learnSong ?? false;
        }
    }

    public void AddNote(Note note)
    {
        notes.Add(note);
        numNoteExisted = notes.Count;
    }

    /// <summary>The note with the highest key; the earlier of equals.</summary>
    public Note GetLastNote()
    {
        var best = notes[0];
        for (var i = 1; i < notes.Count; i++)
        {
            if (notes[i].GetMaxNoteID() > best.GetMaxNoteID()) best = notes[i];
        }
        return best;
    }

    /// <summary>Shows where the fingers of a chord go; a single note needs no hint.</summary>
    public void ShowRingNote()
    {
        if (notes.Count > 1) s_rings?.ControlRingNote(notes);
    }

    /// <summary>Plays the unplayed note nearest to the touch, however far it is, and completes the combo after its last note.</summary>
    public void ProcessNoteClick(Vector3 touchPosition)
    {
        if (notes.Count == 0)
        {
            Log.Warning("Trying to call ProcessNoteClick on an empty combo, this should not be happening!");
            return;
        }
        numClicked = 0;
        var best = NoNoteYet;
        Note? nearest = null;
        var nearestIndex = -1;
        for (var i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            if (note.isClicked)
            {
                numClicked++;
                continue;
            }
            var distance = MathF.Abs(note.transform.position.X - touchPosition.X);
            if (distance < best)
            {
                best = distance;
                nearest = note;
                nearestIndex = i;
            }
        }
        if (nearest is not null)
        {
            nearest.ProcessClick(numNoteExisted);
            if (notes.Count > 1 && !learnSong) s_rings?.HideRings(nearestIndex);
            numClicked++;
        }
        if (numClicked >= notes.Count) Finalize(true);
    }

    /// <summary>Completes the combo: records where a single note stood, returns the notes and tells whoever listens.</summary>
    public void Finalize(bool fireEvent)
    {
        if (notes.Count == 1) noteLocation = notes[0].transform.position.X;
        ReturnNotes();
        OnComboCompleted?.Invoke(this);
    }

    /// <summary>Returns every note to the pool without completing the combo.</summary>
    public void ClearNoteObjects()
    {
        if (notes.Count > 0) ReturnNotes();
    }

    public void SetNoteColor()
    {
        foreach (var note in notes) note.ChangeMaterial(notes.Count);
    }

    void ReturnNotes()
    {
        foreach (var note in notes) World.Pool.Despawn(note.gameObject);
        notes.Clear();
    }

    public void OnSpawned() => TakeScene();

    public void OnDespawned()
    {
        OnComboCompleted = null;
    }
}
