using System.Numerics;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Content;

/// <summary>
/// Stands between choosing a song and playing it: throws away the last play and result screens,
/// reads the current song's MIDI resource into <see cref="SharedData.midiSong"/> and opens the play.
/// </summary>
public sealed class LoadingSong : ScreenBase
{
    public const string MidiFolder = "midis/";
    public const string DataError = "Data error";
    public const string BackAction = "back";

    public SongDataModel? songsModel;
    public Label? mesgg;
    public Image? progressImage;
    public Label? nameSong;
    public Label? singer;
    public GameObject? retryBtn;
    public GameObject? backBtn;
    public Canvas? m_Canvas;

    protected internal override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    protected internal override void OnShow()
    {
        if (mesgg is not null) mesgg.text = "";
        ShowHideBtnFailDownloads(false);
        // Both are built anew for every play.
        Manager?.DestroyScreen(ScreenNames.Vellacord);
        Manager?.DestroyScreen(ScreenNames.Result);
        if (progressImage is not null) progressImage.fillAmount = 0;
        songsModel = SharedData.Songmodel;
        if (songsModel is not null) LoadSongs();
        else if (mesgg is not null) mesgg.text = DataError;
        InitUI();
    }

    public void LoadSongs()
    {
        if (songsModel is null) return;
        var id = songsModel.idStore;
        var bytes = string.IsNullOrEmpty(id) ? null : Assets.ReadBytes(MidiFolder + id);
        if (bytes is null)
        {
            Log.Error("Can't find the song " + id);
            Refuse("This song's music could not be found.");
            return;
        }
        if (Unplayable(bytes) is { } problem)
        {
            Log.Error($"The song {id} cannot be played: {problem}");
            Refuse("This song's music file is damaged and cannot be played.");
            return;
        }
        SharedData.midiSong = bytes;
        if (progressImage is not null) progressImage.fillAmount = 1;
        StartupNavigation.Change(World, ScreenNames.Vellacord);
    }

    /// <summary>Why the bytes cannot make a level, or null when they can.</summary>
    public static string? Unplayable(byte[] midi)
    {
        try
        {
            var level = new LevelData();
            LevelParser.ParseNotesData(midi, ref level);
            return level.notesData is { Count: > 0 } ? null : "it has no notes";
        }
        catch (MidiFormatException e)
        {
            return e.Message;
        }
    }

    public void ShowHideBtnFailDownloads(bool active)
    {
        retryBtn?.SetActive(active);
        backBtn?.SetActive(active);
    }

    /// <summary>"back" returns to the song book; anything else tries the song again.</summary>
    public void ChangeScreenWhileLostConnect(string action)
    {
        if (action == BackAction)
        {
            // Shown as a pop-up, it would otherwise stay over the song book.
            if (IsPopup) Manager?.Close();
            StartupNavigation.Change(World, ScreenNames.SongBookScreen);
            return;
        }
        LoadSongs();
    }

    public void InitUI()
    {
        if (songsModel is null) return;
        if (nameSong is not null) nameSong.text = songsModel.namesong ?? "";
        if (singer is not null) singer.text = songsModel.singer ?? "";
    }

    // A file that cannot be played will not get better by trying again: only the way back is offered.
    void Refuse(string message)
    {
        if (mesgg is not null) mesgg.text = message;
        backBtn?.SetActive(true);
    }

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<LoadingSong>();
        var canvas = UiKit.Canvas(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        UiKit.Image(UiKit.Stretch(layer, "Shade"), Palette.Night.WithAlpha(0.92f), catches: true);
        var card = UiKit.Box(layer, "Card", UiKit.Center, new Vector2(720, 360), Vector2.Zero, Palette.Panel, Shape.RoundedRectangle, 28).gameObject;
        UiKit.Text(card, "Heading", "Now loading", 24, Palette.Gold, UiKit.Top, new Vector2(640, 34), new Vector2(0, -28));
        screen.nameSong = UiKit.Text(card, "NameSong", "", 44, Palette.Ivory, UiKit.Top, new Vector2(660, 64), new Vector2(0, -70));
        screen.singer = UiKit.Text(card, "Singer", "", 26, Palette.Muted, UiKit.Top, new Vector2(660, 36), new Vector2(0, -138));
        var track = UiKit.Box(card, "ProgressTrack", UiKit.Center, new Vector2(520, 12), new Vector2(0, -20), Palette.PanelHigh, Shape.RoundedRectangle, 6);
        var fill = UiKit.Box(track.gameObject, "Progress", UiKit.Center, new Vector2(520, 12), Vector2.Zero, Palette.Gold, Shape.RoundedRectangle, 6);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        screen.progressImage = fill;
        screen.mesgg = UiKit.Text(card, "Message", "", 26, Palette.Ruby, UiKit.Center, new Vector2(660, 40), new Vector2(0, -64));
        screen.retryBtn = UiKit.Button(card, "RetryButton", "Try again", UiKit.Bottom, new Vector2(220, 60), new Vector2(-130, 28),
            () => screen.ChangeScreenWhileLostConnect("retry"), fontSize: 26).gameObject;
        screen.backBtn = UiKit.Button(card, "BackButton", "Back to songs", UiKit.Bottom, new Vector2(240, 60), new Vector2(130, 28),
            () => screen.ChangeScreenWhileLostConnect(BackAction), Palette.PanelHigh, Palette.Ivory, 26).gameObject;
    }
}
