using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// Runs one play of one song: builds its combos, runs the song clock that slows and stops for the
/// next combo, moves the combos, hands touches to the scoring rules (or plays by itself in learn
/// mode), and at the end writes the result and opens the next screen.
/// </summary>
public sealed partial class VellacordGamePlay : ComboPlay
{
    public const string ObjectName = "GameRoot";

    // The play's own scene references, set up with the play screen.
    public Label? scoreText;
    public Image? TimeBar;
    public DoScaleObjManager? scaleController;
    public ShowRingNotesController? showRing;

    /// <summary>When set, the next frame clears it and rebuilds and restarts the level.</summary>
    public bool isTest;

    // The pause corner, in pixels: left of maxX and above minY.
    public float maxX;
    public float minY;

    // Level and progress.
    public GameState currentState = GameState.Paused;
    public float currNotesSize;
    public bool learnSong;
    public bool canPlay;
    public bool firsttimePlayNotes = true;

    // Score.
    public int currScore;
    public int noteStreak;
    public int plusScore;
    public int comboTap;
    public int scoreBonus;

    /// <summary>Looked at late in every frame: set, it pauses the play.</summary>
    public bool shouldPause;

    // The pop-up a pause opened; closing it some other way than its buttons resumes the play.
    string? pausePopup;

    // A song falls at its tempo (set as the level is built); half a unit a second until then.
    public VellacordGamePlay() : base(noteSpeed: 0.5f)
    {
    }

    public static VellacordGamePlay? Instance => Singleton.Get<VellacordGamePlay>();

    protected override void Awake()
    {
        var screen = World.ScreenSize;
        maxX = screen.X * 0.2f;
        minY = screen.Y * 0.8f;
    }

    protected override void Start()
    {
        if (!Singleton.Claim(this, onlyAgainstActive: true))
        {
            GameObject.Destroy(this);
            return;
        }
        if (TimeBar is not null) TimeBar.fillAmount = 0;
        plusScore = (int)SharedData.rank;
        data = ReadLevel(SharedData.midiSong);
        learnSong = SharedData.learnSong;
        if (slowdownLine is not null) slowdownLine.transform.localPosition = new Vector3(0, -5, 0);
        Invoke(nameof(StartGame), 0.5f);
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    LevelData ReadLevel(byte[]? midi)
    {
        var level = new LevelData { delay = 0 };
        if (midi is null || midi.Length == 0)
        {
            // A song asked for by name that was not found has been logged already.
            if (DirectPlay.LastError is { } reason) LoadError = reason;
            else Fail("No song was given to play");
            return level;
        }
        Parse(midi, level, "The song");
        return level;
    }

    protected override void Update()
    {
        if (isTest)
        {
            isTest = false;
            StartGame();
        }
        RecordClock();
        if (currentState != GameState.Playing || !SamplesReady) return;
        // The step that first brings combo 0 into reach opens the play; nothing may play the combo
        // before, however fast it came down.
        if (!ReachingFirstTime())
        {
            if (learnSong || !canPlay) LearnSongPlay();
            else UpdateUserInput();
        }
        UpdateGameStep();
    }

    protected override void LateUpdate()
    {
        if (shouldPause)
        {
            shouldPause = false;
            PauseGame();
        }
        ResumeWhenPopupClosedAway();
    }

    /// <summary>Pauses the play and opens the pop-up for this kind of play.</summary>
    public void PauseGame()
    {
        if (currentState != GameState.Playing) return;
        currentState = GameState.Paused;
        Tallow.AdmobManager.Instance?.ShowInterstitial(null);
        var popup = learnSong ? "PopUpLearnSongs" : SharedData.playRank ? "PopUpPauseRank" : "PopUpPauseGame";
        pausePopup = popup;
        var manager = Vellacord.Instance2;
        if (manager is null)
        {
            Log.Warning($"No screen manager to open \"{popup}\"");
            return;
        }
        manager.ShowPopup(popup);
    }

    // The back key closes a pop-up without going through its buttons; the play then goes on rather than stay frozen.
    void ResumeWhenPopupClosedAway()
    {
        if (pausePopup is null) return;
        if (currentState != GameState.Paused)
        {
            pausePopup = null;
            return;
        }
        var manager = Vellacord.Instance2;
        if (manager is null || manager.IsBusy || manager.IsShowing(pausePopup)) return;
        pausePopup = null;
        currentState = GameState.Playing;
    }

    /// <summary>Ends the play after its last combo; the next screen opens 2 s later.</summary>
    public void GameFinished()
    {
        currentState = GameState.Finished;
        if (!learnSong)
        {
            SharedData.score = currScore;
            SharedData.noteStreak = noteStreak;
            // Built while the play's end runs, so it opens without a long frame.
            Vellacord.Instance2?.Prepare(SharedData.playRank ? Screens.ScreenNames.PlayRankScreen : Screens.ScreenNames.Result);
        }
        Invoke(nameof(WaitForEndGame), 2f);
    }

    public void WaitForEndGame()
    {
        if (learnSong)
        {
            SharedData.learnSong = false;
            Navigation.ChangeSceneFromBook("SelectMod");
            return;
        }
        Navigation.ChangeScene(SharedData.playRank ? "PlayRankScreen" : "Result", true);
    }

    /// <summary>Plays the same song again from the start, scored.</summary>
    public void RestartGame()
    {
        SharedData.learnSong = false;
        Navigation.ChangeScene("LoadingSong", false);
    }

    /// <summary>Plays the same song again in learn mode.</summary>
    public void LearnThisSong()
    {
        SharedData.learnSong = true;
        Navigation.ChangeScene("LoadingSong", false);
    }

    public void ShowRingTapHintNotes()
    {
        if (noteCombos.Count > 0) noteCombos[0].ShowRingNote();
    }

    /// <summary>The end of the first-reach pause: hints, play on, touches count from now.</summary>
    internal void EndFirstReach()
    {
        if (!learnSong) ShowRingTapHintNotes();
        firsttimePlayNotes = false;
        currentState = GameState.Playing;
        canPlay = true;
    }

    bool InPauseCorner(Vector2 screen) => screen.X < maxX && screen.Y > minY;
}
