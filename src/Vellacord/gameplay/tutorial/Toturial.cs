using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// Runs the five lessons of the first launch on the machinery of a song play (the parser, the combo
/// building, the slowing clock and the touch matching): one note, chords of two, three and four,
/// then a little tune. A lesson played badly is played again; the top-right corner skips it all.
/// </summary>
public sealed partial class Toturial : ComboPlay
{
    // The tutorial's own scene references, set up with the tutorial screen.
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

    // The lessons.
    public int indexNote = 1;
    public bool tap;
    public bool finished;
    public bool playTutorial;
    public float minX;
    public float minY;

    /// <summary>Set once the tutorial has been left, by its end or by the skip corner.</summary>
    public bool Left { get; private set; }

    // The lessons fall at one unit a second, whatever their tempo; the tune is faster.
    public Toturial() : base(noteSpeed: 1f)
    {
    }

    protected override void Awake()
    {
        var screen = World.ScreenSize;
        minX = screen.X * 0.8f;
        minY = screen.Y * 0.8f;
    }

    protected override void Start()
    {
        data = ReadLesson(indexNote);
        SlideTutorial(0, 1, 1, ToturialRules.Welcome.header, ToturialRules.Welcome.footer);
        if (LoadError is not null) ShowLoadError();
        Invoke(nameof(StartGame), 0.5f);
    }

    protected override void Update()
    {
        if (!playTutorial || !SamplesReady) return;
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
            Log.Warning(NoNotesWarning);
            return;
        }
        MeasureField(notes);
    }

    /// <summary>
    /// Builds the lesson's combos as a song's are built, at the lessons' own speed; the single note of
    /// lesson 1 stands in the middle. The first chord's rings show at once.
    /// </summary>
    public void CreateNotes()
    {
        if (data?.notesData is not { Count: > 0 } notes)
        {
            Log.Warning(NoNotesWarning);
            return;
        }
        var plans = PlanCombos(notes, centred: indexNote == 1);
        comboList = new SortedList<float, NoteCombo>();
        noteCombos = new List<NoteCombo>();
        foreach (var plan in plans) AddCombo(plan);
        listNotesSize = noteCombos.Count;
        SharedData.Notessize = noteCombos.Count;
        Log.Info("created notes");
        if (noteCombos.Count > 0) noteCombos[0].ShowRingNote();
    }

    LevelData ReadLesson(int lesson)
    {
        var level = new LevelData();
        var bytes = Assets.ReadBytes(ToturialRules.LessonResource(lesson));
        if (bytes is null)
        {
            Fail($"Lesson {lesson} is missing from the game's files");
            return level;
        }
        Parse(bytes, level, $"Lesson {lesson}");
        return level;
    }
}
