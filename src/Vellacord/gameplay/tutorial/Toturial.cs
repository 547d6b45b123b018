using System.Numerics;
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

    /// <summary>The line under the footer: why a lesson failed, what the tune asks.</summary>
    public Label? lblHint;

    /// <summary>The skip corner's mark on the interface layer, shown exactly while a touch there skips.</summary>
    public UIElement? skipMark;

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

    /// <summary>What the judge last found wrong with a lesson's combo, told when the lesson fails.</summary>
    public LessonMiss LastMiss { get; private set; }

    int lastMissNotes = 1;

    /// <summary>Stopped by Escape: the clock, the texts and the touches wait for the pause pop-up to close.</summary>
    public bool Paused { get; private set; }

    /// <summary>Opened again from the settings: it ends by going back there instead of to the song book.</summary>
    public bool Replay { get; private set; }

    // The window size the skip corner was measured for.
    Vector2 cornerMeasuredFor;

    GameObject? lineCore;

    // The lessons fall at one unit a second, whatever their tempo; the tune is faster.
    public Toturial() : base(noteSpeed: 1f)
    {
    }

    protected override void Awake()
    {
        MeasureSkipCorner();
        Replay = TutorialHooks.TakeReplay();
    }

    // The corner is the top-right fifth of the window as it is now: a resized window moves it along.
    void MeasureSkipCorner()
    {
        cornerMeasuredFor = World.ScreenSize;
        (minX, minY) = ToturialRules.SkipCorner(cornerMeasuredFor);
    }

    /// <summary>A touch in the skip corner would skip now: the lesson takes touches.</summary>
    public bool CanSkip => playTutorial && !finished && !Paused && !Left && SamplesReady;

    /// <summary>World y of the drawn line, where keyboard fingers land; it goes down with the tune.</summary>
    public float? LineY
    {
        get
        {
            lineCore ??= tapLine?.Find("Core");
            return (lineCore ?? scoreDotMid)?.transform.position.Y;
        }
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
        if (World.ScreenSize != cornerMeasuredFor) MeasureSkipCorner();
        if (!playTutorial || !SamplesReady || Paused) return;
        UpdateUserInput();
        UpdateGameStep();
    }

    // After the step's changes, so the mark shows what the next touch will find.
    protected override void LateUpdate()
    {
        if (skipMark is null) return;
        if (skipMark.gameObject.activeSelf != CanSkip) skipMark.gameObject.SetActive(CanSkip);
        var screen = World.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        skipMark.anchorMin = new Vector2(minX / screen.X, minY / screen.Y);
        skipMark.anchorMax = Vector2.One;
        skipMark.size = Vector2.Zero;
        skipMark.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Stops the lesson where it is for the pause pop-up: game time stands, touches are not read. False once left or already paused.</summary>
    public bool Pause()
    {
        if (Left || Paused) return false;
        Paused = true;
        Time.TimeScale = 0;
        return true;
    }

    /// <summary>Carries on from where <see cref="Pause"/> stopped.</summary>
    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        if (Time.TimeScale <= 0) Time.TimeScale = 1;
    }

    protected override void OnDestroy()
    {
        Resume();
        base.OnDestroy();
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
