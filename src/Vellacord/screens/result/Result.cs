using System.Globalization;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Services;

namespace Vellacord.Screens;

/// <summary>
/// The result of a scored play, screen "Result": stars, EXP and level-up rubies are given once when
/// it is first shown; then the score counts up around a ring, the verdict shows, and a second
/// later a new best score is stored and announced. The buttons act once the count has ended.
/// </summary>
public sealed partial class Result : ScreenBase
{
    public const string NewBestScoresText = "New Best Scores";

    public Label? score;
    public Label? noteStreak;
    public Label? nameSong;
    public Label? messg;
    public Label? newBestScoreTitle;
    public Label? newBestScore;
    public Label? currentBestScore;
    public Label? expBonus_text;
    public Label? totalEXP_text;
    public Image? progressFill;
    public GameObject? Star1;
    public GameObject? Star2;
    public GameObject? Star3;
    public SoundClip? auClipMessg = SoundClip.Fanfare;
    public Canvas? m_Canvas;
    public Button? playAgainButton;
    public Button? newSongButton;
    public GameObject? newBestBanner;

    /// <summary>Names the mode of the play above the song's title.</summary>
    public Label? modeLabel;

    /// <summary>Every judged combo's timing and the count of each feedback word.</summary>
    public TimingPlot? timingPlot;

    /// <summary>The level before and after the play, with a level gained and its rubies.</summary>
    public ResultLevel? levelPanel;

    /// <summary>Names each achievement the play finished, one after another, once the count has ended.</summary>
    public Toast? achievementToast;

    public int playerScore;
    public int currRank;
    public int noteSize;
    public float totalScore;
    public float scorePerCirce;
    public float scoreInText;
    public float currscore;
    public int i;

    /// <summary>The count has ended: the buttons act. Clear while counting.</summary>
    public bool isComple = true;

    public bool checkNewBestScore;
    public SoundSource? audioSource;

    ScoreCount? count;

    // The combos the timing picture was drawn for ahead of the showing; -1 for none.
    int plotted = -1;

    // The pieces of the preparation done (OnPrepare).
    int prepared;
    bool rewarded;
    bool bestChecked;
    bool playCounted;
    ScheduledCall? countLater;

    public static Result? Instance => Singleton.Get<Result>();


    /// <summary>The count has run to its end and the verdict is shown.</summary>
    public bool CountFinished => count is { Finished: true } && !string.IsNullOrEmpty(messg?.text);

    protected override void OnScreenCreated()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(this);
            return;
        }
        audioSource = GetComponent<SoundSource>();
        AppEvents.Quitting += OnQuitting;
        playAgainButton?.onClick.AddListener(PlayAgainTap);
        newSongButton?.onClick.AddListener(NewSongTap);
    }

    protected override void OnDestroy()
    {
        AppEvents.Quitting -= OnQuitting;
        Singleton.Release(this);
    }

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    // Made ready while the play's end runs, a piece a frame: the timing picture of the play's combos
    // (its texts, then its dots a batch at a time), then the files the showing reads and the
    // profile's JSON, so its first frame neither builds the picture nor compiles the code that reads
    // and writes them.
    protected override bool OnPrepare(int piece)
    {
        if (rewarded) return false;
        switch (prepared++)
        {
            case 0:
                timingPlot?.Begin(PlayTimings.Combos);
                return true;
            case 1:
                // A batch of dots a piece, as long as some are left.
                if (timingPlot?.AddDots() == true) prepared--;
                else plotted = PlayTimings.Combos.Count;
                return true;
            case 2:
                _ = SharedData.GetBestScoreInCurrentMod(SharedData.Songmodel?.namesong);
                _ = SharedData.GetEXPInMod();
                return true;
            case 3:
                // A best score turned into JSON as storing a new one does, writing nothing.
                _ = GenericSaveLoad.ParseObjectToJson(new List<SongBestScore> { SharedData.GetBestScoreInCurrentMod(SharedData.Songmodel?.namesong) });
                return true;
            case 4:
                // The count's end asks which achievements the play finishes and sounds the fanfare:
                // the question asked once here meets its code, and the fanfare's keys start decoding.
                _ = ResultToasts.Finished();
                audioSource?.Load(auClipMessg);
                return true;
            default:
                // The profile's JSON written and read back, with an achievement in it: the achievements
                // counted on leaving the result and the song book's profile bar read the profile this
                // result writes, and would otherwise meet that code in the book's first frame.
                var profile = SharedData.GetUserProfile();
                if (profile.AchievementsCollection is not { Count: > 0 }) profile.AchievementsCollection = [new Achievements.Achievement()];
                _ = GenericSaveLoad.ParseJsonToObject<UserProfille>(GenericSaveLoad.ParseObjectToJson(profile));
                return false;
        }
    }

    protected override void OnShow()
    {
        // One result object per play: a later showing (coming back to it) gives nothing twice.
        if (rewarded) return;
        rewarded = true;
        playerScore = SharedData.score;
        currRank = (int)SharedData.rank;
        var song = SharedData.Songmodel;
        if (nameSong is not null) nameSong.text = song?.namesong ?? "";
        if (modeLabel is not null) modeLabel.text = ModeText((Gameplay.Rank)currRank, SharedData.gameSpeed);
        var best = SharedData.GetBestScoreInCurrentMod(song?.namesong).ScoresAt(SharedData.gameSpeed);
        var bestIndex = currRank - 2;
        if (currentBestScore is not null)
        {
            currentBestScore.text = (bestIndex >= 0 && bestIndex < best.Length ? best[bestIndex] : 0).ToString(CultureInfo.InvariantCulture);
        }
        noteSize = SharedData.Notessize;
        if (progressFill is not null) progressFill.fillAmount = 0;
        if (noteStreak is not null) noteStreak.text = SharedData.noteStreak.ToString(CultureInfo.InvariantCulture);
        if (plotted != PlayTimings.Combos.Count) timingPlot?.Show(PlayTimings.Combos);

        totalScore = ResultRules.TotalScore(noteSize, currRank, playerScore);
        scorePerCirce = totalScore * 0.25f;
        SharedData.numStar = ResultRules.Stars(playerScore, scorePerCirce);
        count = new ScoreCount(playerScore, totalScore);
        UploadDataUserInLocalAndServer();

        isComple = false;
        SetButtons(false);
        Log.Info($"Result: {song?.namesong} scored {playerScore} of {totalScore} in {(Gameplay.Rank)currRank}, {SharedData.numStar} stars, speed {SharedData.gameSpeed}");
    }

    /// <summary>The line over the title: the mode and the speed of the play.</summary>
    public static string ModeText(Gameplay.Rank rank, Gameplay.GameSpeed speed) =>
        "RESULT · " + rank.ToString().ToUpperInvariant() + " · " + Gameplay.SpeedRules.Caption(speed).ToUpperInvariant();

    protected override void OnHide() => Leave(atOnce: false);

    // When the window closes on the result: the best score and the achievements the play moved on
    // are not lost with the run, even with the count still waiting for its frame.
    void OnQuitting() => Leave(atOnce: true);

    void Leave(bool atOnce)
    {
        if (!rewarded) return;
        // Leaving before the count ends (the back key) must not lose the best score the EXP was given for.
        CheckNewBestScore();
        if (playCounted) return;
        // The play is counted a frame after leaving: the song book's first frame, which shows it,
        // need not pay for the count as well (1–2 ms).
        if (!atOnce)
        {
            countLater ??= World.Scheduler.Schedule(CountDelay, CountPlay, realTime: true);
            return;
        }
        CountPlay();
    }

    // A frame at 60 frames a second: the count comes in the frame after the one that left the result.
    const double CountDelay = 1.0 / 60;

    void CountPlay()
    {
        if (playCounted) return;
        playCounted = true;
        countLater?.Cancel();
        // Every achievement the play moved on is saved into the profile: held and written once,
        // off the window's thread, so leaving the result is not a long frame.
        DataBatch.RunLater(ResultHooks.RaisePlayCounted, e => Log.Error($"The achievements could not be saved into the profile: {e.Message}"));
    }

    // Back from a result is on to the song book: under it lies only the finished play. The best
    // score is stored on the way out (OnHide), counted or not.
    protected override bool OnBack()
    {
        NewSong();
        return true;
    }

    // The count runs a number of steps each frame while it is not complete.
    protected override void Update()
    {
        if (isComple || count is null) return;
        var steps = ResultRules.StepsPerFrame(playerScore);
        for (var k = 0; k < steps; k++) RunScore();
    }

    public void RunScore()
    {
        if (count is null) return;
        if (count.RunStep())
        {
            currscore = count.currscore;
            scoreInText = count.scoreInText;
            if (progressFill is not null) progressFill.fillAmount = count.Fill;
            if (count.i != i)
            {
                i = count.i;
                if (i == 1) Star1?.SetActive(true);
                else if (i == 2) Star2?.SetActive(true);
                else if (i == 3) Star3?.SetActive(true);
                if (i <= 3) PopStar(i);
            }
            if (count.ShownScore is { } shown) CheckScore(shown);
        }
        if (playerScore != 0 && scoreInText < playerScore) return;
        if (!string.IsNullOrEmpty(messg?.text)) return;
        audioSource?.PlayOneShot(auClipMessg);
        var verdict = ResultRules.Verdict(playerScore, totalScore, i);
        if (messg is not null) messg.text = verdict;
        if (score is not null) score.text = playerScore.ToString(CultureInfo.InvariantCulture);
        Log.Info($"Result counted: {verdict}");
        Invoke(nameof(CheckNewBestScore), 1f);
        levelPanel?.Play();
        ResultToasts.Queue(achievementToast);
        isComple = true;
        SetButtons(true);
    }

    public void CheckScore(float currscore)
    {
        if (score is not null && currscore == MathF.Floor(currscore)) score.text = ((int)currscore).ToString(CultureInfo.InvariantCulture);
    }

    public void CheckNewBestScore()
    {
        if (bestChecked) return;
        bestChecked = true;
        CancelInvoke(nameof(CheckNewBestScore));
        checkNewBestScore = SharedData.SaveNewBestScore(TakeBackNewBest);
        // Every way on from here ends at the song book: its list is brought back after the play
        // while this shows, in a frame of its own.
        if (IsShown) Manager?.Prepare(ScreenNames.SongBookScreen);
        if (!checkNewBestScore) return;
        if (newBestScoreTitle is not null) newBestScoreTitle.text = NewBestScoresText;
        if (newBestScore is not null) newBestScore.text = playerScore.ToString(CultureInfo.InvariantCulture);
        newBestBanner?.SetActive(true);
        audioSource?.PlayOneShot(auClipMessg);
        Log.Info($"New best score {playerScore}");
    }

    // The disk did not take the best score announced a step or two before.
    void TakeBackNewBest()
    {
        if (!checkNewBestScore || IsDestroyed) return;
        checkNewBestScore = false;
        if (newBestScoreTitle is not null) newBestScoreTitle.text = "";
        if (newBestScore is not null) newBestScore.text = "";
        newBestBanner?.SetActive(false);
    }

    void SetButtons(bool active)
    {
        if (playAgainButton is not null) playAgainButton.interactable = active;
        if (newSongButton is not null) newSongButton.interactable = active;
    }

    void PopStar(int n)
    {
        var star = n switch { 1 => Star1, 2 => Star2, _ => Star3 };
        if (star is null) return;
        star.transform.localScale = new System.Numerics.Vector3(0.3f, 0.3f, 1);
        star.transform.DOScale(new System.Numerics.Vector3(1, 1, 1), 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
    }
}
