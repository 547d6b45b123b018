using System.Globalization;
using Tallow;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// The mode selection "SelectMod": the song's stars in each mode, a speed choice, and three mode
/// buttons that hand the choice over and open the song loading pop-up.
/// </summary>
public sealed class SelectMod : ScreenBase
{
    public Rank currRank;
    public Label? nameSong;
    public GameObject[] starEasy = Array.Empty<GameObject>();
    public GameObject[] starMedium = Array.Empty<GameObject>();
    public GameObject[] starHard = Array.Empty<GameObject>();
    public ToggleGroup? toggleGroup;
    public Canvas? m_Canvas;

    /// <summary>The song's facts: difficulty, length, combos, tempo, key range and chords.</summary>
    public GameObject? objFacts;
    public DifficultyMeter? difficultyMeter;
    public Label? lblFacts;

    /// <summary>Plays the song's beginning; the button's caption follows it.</summary>
    public PreviewPlayer? preview;
    public Label? lblPreview;

    /// <summary>Shown for an imported song only: asks before it is removed.</summary>
    public GameObject? removeButton;

    public const string PreviewText = "♪ Preview";
    public const string StopPreviewText = "Stop preview";

    protected override void OnScreenCreated()
    {
        // The stars shown are those won at the speed chosen.
        foreach (var toggle in toggleGroup?.Toggles ?? Array.Empty<Toggle>())
        {
            toggle.onValueChanged.AddListener(on =>
            {
                if (on) ShowStarsAtChosenSpeed();
            });
        }
    }

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    // Built ahead while the song book shows (SongsBook.PrepareModes): the speeds are set as a
    // showing sets them, so the code of the toggles and the stars (the best scores read, the speed
    // parsed) is met before the frame of the tap that opens the modes.
    protected override bool OnPrepare(int piece)
    {
        ChooseFirstSpeed();
        return false;
    }

    protected override void OnHide() => preview?.Stop();

    protected override void Update()
    {
        var caption = preview is { IsPlaying: true } ? StopPreviewText : PreviewText;
        if (lblPreview is not null && lblPreview.text != caption) lblPreview.text = caption;
    }

    /// <summary>The preview button: plays the first seconds of the song, or stops them.</summary>
    public void PreviewBtn()
    {
        if (preview is null) return;
        if (preview.IsPlaying) preview.Stop();
        else preview.Play(SharedData.Songmodel);
    }

    /// <summary>The facts line of a song, or an empty text when the song has none.</summary>
    public static string FactsText(SongFact? fact) => fact is null
        ? ""
        : string.Create(CultureInfo.InvariantCulture,
            $"Difficulty {fact.Difficulty} of {SongFact.MaxDifficulty}  ·  {fact.LengthText}  ·  {fact.Combos} combos  ·  tempo {fact.Tempo}  ·  keys {fact.KeyRangeText}  ·  {fact.ChordText} chords");

    void ShowFacts(SongDataModel? song)
    {
        var fact = SongFactsBook.Of(song?.idStore);
        objFacts?.SetActive(fact is not null);
        if (fact is null) return;
        difficultyMeter?.Show(fact.Difficulty);
        if (lblFacts is not null) lblFacts.text = FactsText(fact);
    }

    protected override void OnShow()
    {
        ReStartStar();
        ChooseFirstSpeed();
        var song = SharedData.Songmodel;
        if (nameSong is not null) nameSong.text = song?.namesong ?? "";
        ShowFacts(song);
        ShowStarsAtChosenSpeed();
        removeButton?.SetActive(MidiImport.IsImported(song?.idStore));
        // The run's first play screen is built while the modes are chosen, so the play's first frame
        // does not build it; not in the mode screen's own first frames, which have enough to do.
        Invoke(nameof(PrepareFirstPlay), PrepareDelay);

        var book = SongsBook.Instance;
        if (book is null) return;
        // A book never shown has built nothing yet: there is nothing to bring up to date.
        if (book.listCategory.Count > 0 && !book.listCategory.Contains(SongBookRows.MySongs))
        {
            // The book has no own-songs section to bring up to date: it is built anew next time.
            Invoke(nameof(Reset), 1f);
            return;
        }
        if (song is null) return;
        SharedData.songForUpdateContent = song.Clone();
        SharedData.updateContent = true;
    }

    void ChooseFirstSpeed()
    {
        if (toggleGroup is not null && toggleGroup.gameObject.Children.Count > 0
            && toggleGroup.gameObject.Children[0].GetComponent<Toggle>() is { } first)
        {
            first.isOn = true;
        }
    }

    public void SelectModBtnTap(string mod)
    {
        preview?.Stop();
        var ads = AdmobManager.Instance;
        if (ads is null || !ads.IsInterstitialLoaded)
        {
            SelectMode(mod);
            return;
        }
        ads.ShowInterstitial(() => SelectMode(mod));
    }

    public void SelectMode(string? mode)
    {
        currRank = mode switch
        {
            "Easy" => Rank.Easy,
            "Medium" => Rank.Medium,
            "Hard" => Rank.Hard,
            _ => currRank,
        };
        SharedData.rank = currRank;
        Manager?.ShowPopup(ScreenNames.LoadingSong);

        var speed = ChosenSpeedName();
        if (!Enum.GetNames<GameSpeed>().Contains(speed))
        {
            Log.Error($"The speed toggle \"{speed}\" names no game speed; the speed stays {SharedData.gameSpeed}");
            return;
        }
        SharedData.gameSpeed = Enum.Parse<GameSpeed>(speed);
    }

    // The last speed toggle on names the speed; "slow" when none is.
    string ChosenSpeedName()
    {
        var speed = "slow";
        foreach (var toggle in toggleGroup?.Toggles ?? Array.Empty<Toggle>())
        {
            if (toggle.isOn) speed = toggle.gameObject.name;
        }
        return speed;
    }

    /// <summary>The stars of each mode won at the speed the toggles show.</summary>
    public void ShowStarsAtChosenSpeed()
    {
        var speed = Enum.TryParse<GameSpeed>(ChosenSpeedName(), out var s) ? s : GameSpeed.slow;
        var best = SharedData.GetBestScoreInCurrentMod(SharedData.Songmodel?.namesong).ScoresAt(speed);
        ShowNumberStarInSong(best[3], best[4], best[5]);
    }

    /// <summary>The remove button of an imported song: a pop-up asks first.</summary>
    public void RemoveSongBtn()
    {
        if (!MidiImport.IsImported(SharedData.Songmodel?.idStore)) return;
        preview?.Stop();
        Manager?.ShowPopup(ScreenNames.PopUpRemoveSong, SharedData.Songmodel);
    }

    public void SongBooksBtn() => SceneController.Instance?.ChangeScene(ScreenNames.SongBookScreen, true);

    // Back is "← Songs": the book may not lie under this screen (a play from the command line never
    // built it, a book without its own songs is built anew).
    protected override bool OnBack()
    {
        SongBooksBtn();
        return true;
    }

    /// <summary>Throws the book away to be built anew, unless the player is back on it by then.</summary>
    /// <summary>Seconds after the showing that the run's first play screen is built.</summary>
    public const float PrepareDelay = 0.5f;

    /// <summary>Builds a play screen ahead when none is loaded; later plays find the last one, which the song loader replaces.</summary>
    public void PrepareFirstPlay()
    {
        if (IsShown && Manager is { } manager && manager.GetLoaded(ScreenNames.Vellacord) is null) manager.Prepare(ScreenNames.Vellacord);
    }

    public void Reset()
    {
        if (Manager is { } m && !m.IsShowing(ScreenNames.SongBookScreen)) m.DestroyScreen(ScreenNames.SongBookScreen);
    }

    public void ShowNumberStarInSong(int numEasy, int numMedium, int numHard)
    {
        ShowStarInMod(numEasy, starEasy);
        ShowStarInMod(numMedium, starMedium);
        ShowStarInMod(numHard, starHard);
    }

    public static void ShowStarInMod(int numStar, GameObject[] mod)
    {
        for (var k = 0; k < mod.Length; k++) mod[k].SetActive(k < numStar);
    }

    public void ReStartStar()
    {
        ShowStarInMod(0, starEasy);
        ShowStarInMod(0, starMedium);
        ShowStarInMod(0, starHard);
    }
}
