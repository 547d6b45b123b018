using System.Globalization;
using System.Numerics;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// A row of the song book's list, filled from the book's current rows whenever the list places it:
/// a song with its difficulty, length and price or stars, or a section header with its song count.
/// Holding a song row plays the song's beginning until it is let go.
/// </summary>
public sealed class ScrollIndexCallback1 : Component, IRecyclingCell
{
    /// <summary>Seconds a press rests on a song row before its preview starts.</summary>
    public const float HoldSeconds = 0.45f;

    public static readonly Color FreeColor = SongRowLook.FreeColor;
    public static readonly Color VideoColor = SongRowLook.VideoColor;
    public static readonly Color BuyColor = SongRowLook.BuyColor;

    public int index = int.MaxValue;
    public SongDataModel? modelSong;

    public GameObject? _songData;
    public GameObject? _lineSong;
    public float _songItemHeight = Theme.RowHeight;
    public float _titleHeight = Theme.SectionRowHeight;

    public Button? button;
    public Label? lblSong;
    public Label? lblSinger;
    public GameObject? objPlay;
    public Image? objPlayImage;
    public GameObject? objStar;
    public GameObject[] bronze = Array.Empty<GameObject>();
    public GameObject[] silver = Array.Empty<GameObject>();
    public GameObject[] gold = Array.Empty<GameObject>();
    public Label? lblPriceItem;
    public GameObject? objIconSoomla;
    public GameObject? newSongObj;
    public Label? lblnameCategory;
    public GameObject? objFacts;
    public DifficultyMeter? difficultyMeter;
    public Label? lblLength;

    float held;
    bool pressing;
    bool previewing;
    Vector2 pressedAt;

    /// <summary>Whether this row's hold started the preview now playing.</summary>
    public bool IsPreviewing => previewing;

    public SongDataModel? GetModelSong() => modelSong;

    public int GetIndex() => index;

    public void ScrollCellIndex(int idx)
    {
        if (idx != index) EndPreview();
        index = idx;
        var book = SongsBook.Instance;
        var rows = book?.DynamicListSongsContent;
        if (book is null || rows is null || rows.Count == 0) return;
        modelSong = rows[^1];
        if (idx >= 0 && idx < rows.Count)
        {
            modelSong = rows[idx];
            if (SongBookRows.IsHeader(modelSong)) FillHeader(modelSong, book);
            else FillSong(modelSong, idx);
        }
        gameObject.name = idx.ToString(CultureInfo.InvariantCulture);
    }

    void FillSong(SongDataModel song, int idx)
    {
        _songData?.SetActive(true);
        _lineSong?.SetActive(false);
        SetHeight(_songItemHeight);
        if (lblSong is not null) lblSong.text = song.namesong ?? "";
        if (lblSinger is not null) lblSinger.text = song.singer ?? "";
        // The player's own songs are not sold: they show their stars from the start.
        var owned = MidiImport.IsImported(song.idStore) || (StoreHelper.Instance?.IsPurchased(song.idStore) ?? false);
        if (button is not null)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() =>
            {
                // Letting go of a held row ends its preview; it does not open the song.
                if (EndPreview()) return;
                SharedData.indexSongUpdate = idx;
                SongsBook.Instance?.PlayGame(song);
            });
        }
        var best = owned ? SharedData.GetBestScoreInCurrentMod(song.namesong).BestAcrossSpeeds() : null;
        var look = SongRowLook.Of(song, owned, best, SharedData.versionNewSongs);
        objPlay?.SetActive(!owned);
        objStar?.SetActive(owned);
        if (owned)
        {
            ShowStars(bronze, look.StarsEasy);
            ShowStars(silver, look.StarsMedium);
            ShowStars(gold, look.StarsHard);
        }
        else
        {
            if (objPlayImage is not null) objPlayImage.color = look.PriceColor;
            objIconSoomla?.SetActive(look.RubyIcon);
            if (lblPriceItem is not null) lblPriceItem.text = look.PriceText;
        }
        newSongObj?.SetActive(false);
        newSongObj?.SetActive(look.NewBadge);

        var fact = SongFactsBook.Of(song.idStore);
        objFacts?.SetActive(fact is not null);
        if (fact is null) return;
        difficultyMeter?.Show(fact.Difficulty);
        if (lblLength is not null) lblLength.text = fact.LengthText;
    }

    protected override void Update()
    {
        var song = modelSong;
        var down = button is { IsPressed: true } && song is not null && !SongBookRows.IsHeader(song) && index < int.MaxValue;
        if (!down)
        {
            EndPreview();
            pressing = false;
            return;
        }
        var pointer = World.Input.mousePosition;
        if (!pressing)
        {
            pressing = true;
            pressedAt = pointer;
            held = 0;
        }
        // A press that moves is a scroll of the list, not a hold.
        if (Vector2.Distance(pointer, pressedAt) > EventSystem.DragThreshold)
        {
            EndPreview();
            held = float.NegativeInfinity;
            return;
        }
        held += Time.UnscaledDeltaTime;
        if (!previewing && held >= HoldSeconds)
        {
            held = float.NegativeInfinity;
            previewing = SongsBook.Instance?.preview?.Play(song) == true;
        }
    }

    protected override void OnDisable() => EndPreview();

    bool EndPreview()
    {
        if (!previewing) return false;
        previewing = false;
        SongsBook.Instance?.preview?.Stop();
        return true;
    }

    void FillHeader(SongDataModel row, SongsBook book)
    {
        button?.onClick.RemoveAllListeners();
        _songData?.SetActive(false);
        _lineSong?.SetActive(true);
        SetHeight(_titleHeight);
        if (lblnameCategory is not null) lblnameCategory.text = SongBookRows.HeaderText(row.category, book.dic_categoryNumberContent);
    }

    static void ShowStars(GameObject[] stars, int count)
    {
        for (var i = 0; i < stars.Length; i++) stars[i].SetActive(i < count);
    }

    void SetHeight(float height)
    {
        if (GetComponent<UIElement>() is { } e) e.size = new Vector2(e.size.X, height);
    }
}
