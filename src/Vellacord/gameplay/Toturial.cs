using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// Runs the five lessons of the first launch on the machinery of a song play (the parser, the combo
/// building, the slowing clock and the touch matching): one note, chords of two, three and four,
/// then a little tune. A lesson played badly is played again; the top-right corner skips it all.
/// </summary>
public sealed partial class Toturial : Component
{
    // Scene references, set up with the tutorial screen.
    public Prefab?[] noteTemplates = new Prefab?[4];
    public Prefab? comboTemplate;
    public GameObject? noteContainer;
    public GameObject? perfectLine;
    public GameObject? slowdownLine;
    public GameObject? scoreDotTop;
    public GameObject? scoreDotBottom;
    public GameObject? scoreDotMid;
    public GameObject? maximumLocationPlayNotes;
    public Label? lblHeader;
    public Label? lblFooter;

    /// <summary>Shows which lesson is on; optional.</summary>
    public Label? lblLesson;

    /// <summary>The drawn line and the rings, lowered with the tune's stop height.</summary>
    public GameObject? tapLine;
    public ShowRingNotesController? rings;
    public LaneLetters? laneLetters;

    /// <summary>The darker floor under the timing window.</summary>
    public SpriteRenderer? floor;

    // Tuning.
    public float screenArea = 0.8f;
    public float noteSpeed = 1f;
    public Vector3 noteSpeedVector = new(0, -1, 0);
    public float timeToSpawnNoteInAdvance = 3.0f;

    // Level, combos, clock and geometry, as in a song play.
    public LevelData? data;
    public SortedList<float, NoteCombo> comboList = new();
    public List<NoteCombo> noteCombos = new();
    public int minNote;
    public int maxNote;
    public float distancePerNoteUnit;
    public float halfNumNote;
    public float screenWidthInUnit;
    public float distanceTillPerfectLine;
    public float distanceToBeginSlowDown;
    public float currentTime;
    public float listNotesSize;
    public bool manyFiger;

    // The lessons.
    public int indexNote = 1;
    public bool tap;
    public bool finished;
    public bool playTutorial;
    public float minX;
    public float minY;

    /// <summary>Set once the tutorial has been left, by its end or by the skip corner.</summary>
    public bool Left { get; private set; }

    /// <summary>Why a lesson could not be loaded, for the screen to say; null when it could.</summary>
    public string? LoadError { get; private set; }

    protected internal override void Awake()
    {
        var screen = World.ScreenSize;
        minX = screen.X * 0.8f;
        minY = screen.Y * 0.8f;
    }

    protected internal override void Start()
    {
        data = ReadLesson(indexNote);
        SlideTutorial(0, 1, 1, ToturialRules.Welcome.header, ToturialRules.Welcome.footer);
        if (LoadError is not null) ShowLoadError();
        Invoke(nameof(StartGame), 0.5f);
    }

    protected internal override void Update()
    {
        if (!playTutorial) return;
        UpdateUserInput();
        UpdateGameStep();
    }

    /// <summary>Builds the current lesson and starts its clock.</summary>
    public void StartGame()
    {
        currentTime = 0;
        PrepareGameVariables();
        CreateNotes();
        finished = false;
        playTutorial = true;
        currentTime = -(data?.delay ?? 0);
        if (lblLesson is not null) lblLesson.text = $"LESSON {indexNote} / {ToturialRules.LessonCount}";
    }

    /// <summary>The lesson's key range and the geometry of the screen frame.</summary>
    public void PrepareGameVariables()
    {
        if (data?.notesData is not { Count: > 0 } notes)
        {
            Log.Warning("Could not load notes data from level file");
            return;
        }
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

    /// <summary>
    /// Builds the lesson's combos as a song's are built, at the lessons' own speed; the single note of
    /// lesson 1 stands in the middle. The first chord's rings show at once.
    /// </summary>
    public void CreateNotes()
    {
        if (data?.notesData is not { Count: > 0 } notes)
        {
            Log.Warning("Could not load notes data from level file");
            return;
        }
        notes.Sort(SortNote.Instance);
        var centred = indexNote == 1;
        var plans = ComboBuilder.Build(notes, (int)SharedData.rank,
            key => centred ? 0f : PlayRules.NoteX(key, minNote, distancePerNoteUnit, halfNumNote));
        comboList = new SortedList<float, NoteCombo>();
        noteCombos = new List<NoteCombo>();
        foreach (var plan in plans)
        {
            if (ComboMechanics.Spawn(World, plan, comboTemplate, noteTemplates, noteContainer) is not { } combo) continue;
            combo.OnComboCompleted += OnComboCompleted;
            comboList[plan.TimeAppear] = combo;
            noteCombos.Add(combo);
        }
        listNotesSize = noteCombos.Count;
        SharedData.Notessize = noteCombos.Count;
        Log.Info("created notes");
        if (noteCombos.Count > 0) noteCombos[0].ShowRingNote();
    }

    public int CheckSizeNoteComboActive(NoteCombo combo) => ComboMechanics.NotesLeft(combo);

    LevelData ReadLesson(int lesson)
    {
        var level = new LevelData();
        var bytes = Assets.ReadBytes(ToturialRules.LessonResource(lesson));
        if (bytes is null)
        {
            Fail($"Lesson {lesson} is missing from the game's files");
            return level;
        }
        try
        {
            LevelParser.ParseNotesData(bytes, ref level);
        }
        catch (Exception e)
        {
            // A broken lesson must not stop the game: the player is told and can skip.
            Fail($"Lesson {lesson} could not be read: {e.Message}");
        }
        return level;
    }

    void Fail(string message)
    {
        LoadError = message;
        Log.Error(message);
    }
}
