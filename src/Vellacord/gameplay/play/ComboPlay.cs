using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// A level of combos being played, as a song play and a tutorial lesson both run it: the scene's
/// markers, the level's key range across the frame, combos made into objects and taken back, touches
/// matched to combo 0, and the song clock that slows towards a stop height while the combos fall.
/// Each controller adds only where it differs: when touches count, where combo 0 stops, the judging.
/// </summary>
public abstract partial class ComboPlay : Component
{
    protected const string NoNotesWarning = "Could not load notes data from level file";

    // Scene references, set up with the screen.
    public Prefab?[] noteTemplates = new Prefab?[4];
    public Prefab? comboTemplate;
    public GameObject? noteContainer;
    public GameObject? perfectLine;
    public GameObject? slowdownLine;
    public GameObject? scoreDotTop;
    public GameObject? scoreDotBottom;
    public GameObject? scoreDotMid;
    public GameObject? maximumLocationPlayNotes;

    // Tuning.
    public float screenArea = 0.8f;
    public float noteSpeed;

    /// <summary>The song clock runs this many times as fast as real time (the speed picked for the play).</summary>
    public float speedFactor = 1f;
    public Vector3 noteSpeedVector = new(0, -1, 0);
    public float timeToSpawnNoteInAdvance = 3.0f;

    // Level, combos, clock and geometry.
    public LevelData? data;
    public SortedList<float, NoteCombo> comboList = new();
    public List<NoteCombo> noteCombos = new();
    public int minNote;
    public int maxNote;
    public float screenWidthInUnit;
    public float distancePerNoteUnit;
    public float halfNumNote;
    public float distanceTillPerfectLine;
    public float distanceToBeginSlowDown;
    public float currentTime;
    public float listNotesSize;
    public bool manyFiger;

    /// <summary>World x of the level's leftmost and rightmost notes, where the keyboard's lanes go.</summary>
    public (float Left, float Right) NoteSpread { get; private set; }

    protected ComboPlay(float noteSpeed) => this.noteSpeed = noteSpeed;

    /// <summary>Why the level cannot be played, for the screen to show; null when it can.</summary>
    public string? LoadError { get; protected set; }

    /// <summary>Judges a combo whose last note was just played, then moves on.</summary>
    public abstract void OnComboCompleted(NoteCombo combo);

    /// <summary>Number of notes of <paramref name="combo"/> not played yet.</summary>
    public int CheckSizeNoteComboActive(NoteCombo combo) => ComboMechanics.NotesLeft(combo);

    protected void Fail(string message)
    {
        LoadError ??= message;
        Log.Error(message);
    }

    /// <summary>Parses <paramref name="midi"/> into <paramref name="level"/>; a file that cannot be read is reported as <paramref name="what"/>.</summary>
    protected void Parse(byte[] midi, LevelData level, string what)
    {
        try
        {
            LevelParser.ParseNotesData(midi, ref level);
            // Samples are decoded when first wanted: the keys of this song now, so that its play
            // (which waits for them) starts with every one it sounds.
            if (level.notesData is { } notes) TouchSoundEffectManager.Instance?.PrepareKeys(notes.Select(n => n.nodeID));
        }
        catch (Exception e)
        {
            // A broken file must not take the game down: the player gets told and can leave.
            Fail($"{what} could not be read: {e.Message}");
        }
    }

    /// <summary>The key range of <paramref name="notes"/> and the geometry of the screen frame, which hides once measured.</summary>
    protected void MeasureField(List<NoteData> notes)
    {
        minNote = maxNote = notes[0].nodeID;
        foreach (var n in notes)
        {
            minNote = Math.Min(minNote, n.nodeID);
            maxNote = Math.Max(maxNote, n.nodeID);
        }
        var frame = ScreenBoundingBox.Instance;
        if (frame?.Left is { } left && frame.Right is { } right)
        {
            screenWidthInUnit = (right.transform.position.X - left.transform.position.X) * screenArea;
        }
        distancePerNoteUnit = screenWidthInUnit / (maxNote - minNote);
        halfNumNote = (maxNote - minNote) * 0.5f;
        distanceTillPerfectLine = perfectLine?.transform.position.Y ?? 0;
        if (slowdownLine is not null && frame?.Bottom is { } bottom)
        {
            distanceToBeginSlowDown = MathF.Abs(slowdownLine.transform.position.Y - bottom.transform.position.Y);
        }
        noteSpeedVector = new Vector3(0, -noteSpeed, 0);
        frame?.gameObject.SetActive(false);
    }

    /// <summary>The combos of <paramref name="notes"/> in time order, spread over the key range, or all in the middle when <paramref name="centred"/>.</summary>
    protected List<ComboPlan> PlanCombos(List<NoteData> notes, bool centred = false)
    {
        notes.Sort(SortNote.Instance);
        var plans = ComboBuilder.Build(notes, (int)SharedData.rank,
            key => centred ? 0f : PlayRules.NoteX(key, minNote, distancePerNoteUnit, halfNumNote));
        var left = float.PositiveInfinity;
        var right = float.NegativeInfinity;
        foreach (var plan in plans)
        {
            foreach (var note in plan.Notes)
            {
                left = MathF.Min(left, note.X);
                right = MathF.Max(right, note.X);
            }
        }
        var offset = noteContainer?.transform.position.X ?? 0f;
        NoteSpread = left <= right ? (left + offset, right + offset) : (offset, offset);
        return plans;
    }

    /// <summary>Makes <paramref name="plan"/> into a hidden combo at the end of the list.</summary>
    protected void AddCombo(ComboPlan plan)
    {
        if (ComboMechanics.Spawn(World, plan, comboTemplate, noteTemplates, noteContainer) is not { } combo) return;
        combo.OnComboCompleted += OnComboCompleted;
        comboList[plan.TimeAppear] = combo;
        noteCombos.Add(combo);
    }

    /// <summary>Takes a finished combo off the lists and back to the pool.</summary>
    protected void DropCombo(NoteCombo combo)
    {
        noteCombos.Remove(combo);
        comboList.Remove(combo.timeAppear);
        World.Pool.Despawn(combo.gameObject);
    }
}
