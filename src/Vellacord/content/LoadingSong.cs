/*
 * Turns the song held in SharedData into checked MIDI bytes and hands them to the play screen, all
 * in one pass with no waiting. Build assembles the card and fills the fields; each OnShow then
 * resets the card, picks up the song and calls LoadSongs. That method either stores the bytes and
 * changes screen, or ends in Refuse, which leaves a message and the way back. The buttons come
 * back in through ChangeScreenWhileLostConnect.
 */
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

    /// <summary>
    /// Taken from SharedData at each OnShow and kept, so a retry loads the same song; null when
    /// none was chosen.
    /// </summary>
    public SongDataModel? songsModel;
    public Label? mesgg;
    public Image? progressImage;
    public Label? nameSong;
    public Label? singer;
    public GameObject? retryBtn;
    public GameObject? backBtn;
    public Canvas? m_Canvas;

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    protected override void OnShow()
    {
        if (mesgg is not null) mesgg.text = "";
        ShowHideBtnFailDownloads(false);
        // Both are built anew for every play; a play screen built ahead and never shown is new.
        if (Manager?.GetLoaded(ScreenNames.Vellacord) is not { ShownBefore: false }) Manager?.DestroyScreen(ScreenNames.Vellacord);
        Manager?.DestroyScreen(ScreenNames.Result);
        // The bar knows two states: 0 here and 1 once the bytes are accepted.
        if (progressImage is not null) progressImage.fillAmount = 0;
        songsModel = SharedData.Songmodel;
        if (songsModel is not null) LoadSongs();
        else if (mesgg is not null) mesgg.text = DataError;
        // Runs after a refusal too, so the card names the song the message is about.
        InitUI();
    }

    public void LoadSongs()
    {
        if (songsModel is null) return;
        var id = songsModel.idStore;
        // The id decides the source. "imported/my_song" is read from the data folder as
        // "imported/my_song.mid"; an id that fails IsImported, say "abc", is read from the assets
        // as "midis/abc". A null or empty id counts as not found.
        var bytes = string.IsNullOrEmpty(id) ? null : MidiImport.IsImported(id) ? MidiImport.Read(id) : Assets.ReadBytes(MidiFolder + id);
        if (bytes is null)
        {
            Log.Error("Can't find the song " + id);
            Refuse("This song's music could not be found.");
            return;
        }
        // Parsed here once as a trial, so a damaged file is refused on this screen instead of
        // failing inside the play.
        if (Unplayable(bytes) is { } problem)
        {
            Log.Error($"The song {id} cannot be played: {problem}");
            Refuse("This song's music file is damaged and cannot be played.");
            return;
        }
        // Reached after both checks, so a refused song leaves the earlier bytes in place; set
        // before the change of screen, so the play opens with the new ones.
        SharedData.midiSong = bytes;
        if (progressImage is not null) progressImage.fillAmount = 1;
        StartupNavigation.Change(World, ScreenNames.Vellacord);
    }

    /// <summary>Why the bytes cannot make a level, or null when they can.</summary>
    public static string? Unplayable(byte[] midi)
    {
        // Parses into a level that is then dropped. A MidiFormatException becomes the reason;
        // other exceptions pass on to the caller. MidiImport.Write asks the same question of a
        // merged file before saving it.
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
        // The match is exact: "retry" and even "Back" fall through to LoadSongs, which reads the
        // file afresh.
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
        // The text stays until the next OnShow clears it; a retry does not.
        if (mesgg is not null) mesgg.text = message;
        backBtn?.SetActive(true);
    }

    public static void Build(GameObject root)
    {
        // The component comes first because the button handlers below capture it, and they act on
        // its state at the time of the click.
        var screen = root.AddComponent<LoadingSong>();
        var canvas = Widgets.Canvas(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        Widgets.Fill(Widgets.Stretch(layer, "Shade"), Theme.Background.WithAlpha(0.92f), catches: true);
        var card = Widgets.Box(layer, "Card", Widgets.Center, new Vector2(720, 360), Vector2.Zero, Theme.Surface, Shape.RoundedRectangle, 28).gameObject;
        Widgets.Text(card, "Heading", "Now loading", 24, Theme.Accent, Widgets.Top, new Vector2(640, 34), new Vector2(0, -28));
        screen.nameSong = Widgets.Text(card, "NameSong", "", 44, Theme.Text, Widgets.Top, new Vector2(660, 64), new Vector2(0, -70), wrap: true);
        screen.singer = Widgets.Text(card, "Singer", "", 26, Theme.TextMuted, Widgets.Top, new Vector2(660, 36), new Vector2(0, -138), wrap: true);
        var track = Widgets.Box(card, "ProgressTrack", Widgets.Center, new Vector2(520, 12), new Vector2(0, -20), Theme.SurfaceHigh, Shape.RoundedRectangle, 6);
        // Same size and centre as the track, so at 1 it covers the track fully.
        var fill = Widgets.Box(track.gameObject, "Progress", Widgets.Center, new Vector2(520, 12), Vector2.Zero, Theme.Accent, Shape.RoundedRectangle, 6);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        screen.progressImage = fill;
        screen.mesgg = Widgets.Text(card, "Message", "", 26, Theme.DangerText, Widgets.Center, new Vector2(660, 40), new Vector2(0, -64), wrap: true);
        screen.retryBtn = Widgets.PrimaryButton(card, "RetryButton", "Try again", Widgets.Bottom, new Vector2(220, 60), new Vector2(-130, 28),
            () => screen.ChangeScreenWhileLostConnect("retry"), corner: 30).gameObject;
        screen.backBtn = Widgets.ColoredButton(card, "BackButton", "Back to songs", Widgets.Bottom, new Vector2(240, 60), new Vector2(130, 28),
            () => screen.ChangeScreenWhileLostConnect(BackAction), Theme.SurfaceHigh, Theme.Text, corner: 30).gameObject;
    }
}
