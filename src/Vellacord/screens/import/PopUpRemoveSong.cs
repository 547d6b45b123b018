using System.Numerics;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// "PopUpRemoveSong": asks before an imported song (the pop-up's data) leaves "My Songs" with its
/// file. Shipped songs are never removed. The best scores of the title stay.
/// </summary>
public sealed class PopUpRemoveSong : ScreenBase
{
    public const string NotRemovableText = "Only songs you imported can be removed";
    public const string FailedText = "The song could not be removed";

    public SongDataModel? song;
    public Label? lblName;
    public Label? lblQuestion;
    public Label? lblRefused;
    public Button? removeButton;

    public static string Question(string? title) => $"\"{title}\" and its file leave My Songs. Your scores for it are kept.";

    protected override void OnData(object? data)
    {
        song = data as SongDataModel;
        var removable = MidiImport.IsImported(song?.idStore);
        if (lblName is not null) lblName.text = song?.namesong ?? "";
        if (lblQuestion is not null) lblQuestion.text = removable ? Question(song?.namesong) : NotRemovableText;
        removeButton?.gameObject.SetActive(removable);
        lblRefused?.gameObject.SetActive(false);
    }

    public void CancelTap() => Manager?.Close();

    /// <summary>Removes the song and goes back to the song book, which no longer lists it.</summary>
    public void RemoveTap()
    {
        if (song?.idStore is not { } id || !MidiImport.IsImported(id)) return;
        if (!MidiImport.Remove(id))
        {
            if (lblRefused is null) return;
            lblRefused.text = FailedText;
            lblRefused.gameObject.SetActive(true);
            return;
        }
        var book = SongsBook.Instance;
        book?.RemoveSong(id);
        SharedData.updateContent = false;
        Manager?.Close();
        // The book opens as the main screen: the mode screen of a song that is gone leaves the stack.
        SceneController.Instance?.ChangeScene(ScreenNames.SongBookScreen, false);
        book?.toast?.Show(SongsBook.RemovedText(song.namesong));
    }

    public static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopUpRemoveSong>();
        var canvas = Widgets.Screen(root, backdrop: false);
        var panel = Widgets.PopupFrame(canvas.gameObject, "Remove this song?", new Vector2(700, 380), out _);
        popup.lblName = Widgets.Text(panel, "Name", "", Theme.FontHeading, Theme.Text, Widgets.Top, new Vector2(620, 48), new Vector2(0, -104));
        popup.lblQuestion = Widgets.Text(panel, "Question", "", Theme.FontBody, Theme.TextMuted, Widgets.Top, new Vector2(620, 72),
            new Vector2(0, -166), wrap: true);
        var row = Widgets.Node(panel, "Buttons", Widgets.Bottom, new Vector2(620, Theme.ButtonHeight), new Vector2(0, 36));
        Widgets.SecondaryButton(row, "Cancel", "Cancel", Widgets.Left, new Vector2(200, Theme.ButtonHeight), Vector2.Zero, popup.CancelTap);
        popup.removeButton = Widgets.ColoredButton(row, "Remove", "Remove", Widgets.Right, new Vector2(200, Theme.ButtonHeight), Vector2.Zero,
            popup.RemoveTap, Theme.DangerDeep, Theme.Text);
        popup.lblRefused = Widgets.Text(panel, "Refused", "", Theme.FontSmall, Theme.DangerText, Widgets.Bottom, new Vector2(620, 32),
            new Vector2(0, 36 + Theme.ButtonHeight + 8));
        popup.lblRefused.gameObject.SetActive(false);
    }
}
