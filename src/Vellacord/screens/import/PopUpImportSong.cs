/*
 * Lets the player pick which parts of a file to import, and stays open until an import works or
 * the player leaves. OnData takes the ImportChoice and ShowChoice lays the pop-up out for one of
 * two states, importable or not. The rows change the choice themselves and call ShowSummary, which
 * keeps the summary and the Import button in step. ImportTap then writes the song, closes the
 * pop-up and hands the song to the song book.
 */
using System.Numerics;
using Vellacord.Content;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// The track choice "PopUpImportSong", opened with an <see cref="ImportChoice"/>: the song's title,
/// the file's tracks to switch on and off, and Import or Cancel. A file that cannot be imported shows
/// why, and only Close. Nothing is written before Import.
/// </summary>
public sealed class PopUpImportSong : ScreenBase
{
    public const string CancelText = "Cancel";
    public const string CloseText = "Close";
    public const string NothingChosenText = "Choose at least one track to play";

    public ImportChoice? choice;
    public Label? lblTitle;
    public Label? lblFile;
    public Label? lblSummary;
    public Label? lblProblem;
    public GameObject? tracks;
    public RecyclingList? list;
    public Button? importButton;
    public Label? cancelCaption;
    public UIElement? cancelPlace;

    // Cancel sits left of Import; alone (a file that cannot be imported) it is centred.
    static readonly Vector2 CancelBesideImport = new(-230, 0);

    /// <summary>What the last Import wrote; null until one succeeds.</summary>
    public ImportResult? Result { get; private set; }

    /// <summary>
    /// Data of another type, or none, becomes a null choice, which ShowChoice treats as a problem
    /// of its own. Result is cleared so that an earlier import is not taken for this one.
    /// </summary>
    protected override void OnData(object? data)
    {
        choice = data as ImportChoice;
        Result = null;
        if (choice is null) Log.Warning("The track choice opened without a file");
        ShowChoice();
    }

    void ShowChoice()
    {
        // A null problem means the file can be imported, and the rest of this method branches on
        // it. A missing choice gets its own text, so it follows the same path as an unreadable
        // file.
        var problem = choice is null ? "No file to import" : choice.Problem;
        if (lblTitle is not null) lblTitle.text = choice?.Title ?? "";
        if (lblFile is not null) lblFile.text = choice?.FileLine ?? "";
        tracks?.SetActive(problem is null);
        importButton?.gameObject.SetActive(problem is null);
        if (cancelCaption is not null) cancelCaption.text = problem is null ? CancelText : CloseText;
        if (cancelPlace is not null)
        {
            var anchor = problem is null ? Widgets.Right : Widgets.Center;
            // Both anchors and the pivot move to one point, so the position below is measured from
            // it. Beside Import that is -230: Import's width of 210 and a gap of 20.
            cancelPlace.anchorMin = cancelPlace.anchorMax = cancelPlace.pivot = anchor;
            cancelPlace.anchoredPosition = problem is null ? CancelBesideImport : Vector2.Zero;
        }
        ShowProblem(problem);
        if (list is not null && choice is not null)
        {
            // The count must be set before the refill, which builds rows from it. With a problem
            // it is 0, so no rows of an earlier file remain.
            list.totalCount = problem is null ? choice.Parts.Count : 0;
            list.RefillCells(0);
        }
        ShowSummary();
    }

    void ShowProblem(string? problem)
    {
        if (lblProblem is null) return;
        lblProblem.text = problem ?? "";
        lblProblem.gameObject.SetActive(problem is not null);
    }

    /// <summary>
    /// Runs on opening and after each press on a row. It also puts back the muted colour and the
    /// normal text after a failed import has left its red message here.
    /// </summary>
    void ShowSummary()
    {
        var readable = choice is { Problem: null };
        if (lblSummary is not null)
        {
            lblSummary.text = readable ? (choice!.CanImport ? choice.Summary : NothingChosenText) : "";
            lblSummary.color = Theme.TextMuted;
        }
        if (importButton is not null) importButton.interactable = choice?.CanImport == true;
    }

    void Bind(GameObject row, int index)
    {
        // Skips an index past the end of the current choice, since Parts would throw on it.
        if (choice is null || index >= choice.Parts.Count) return;
        row.GetComponent<ImportTrackRow>()?.Show(choice, index, ShowSummary);
    }

    /// <summary>Writes the chosen tracks into "My Songs", closes, and shows the song in the song book.</summary>
    public void ImportTap()
    {
        // Checked here as well as through the button's interactable state, so a direct call with
        // nothing chosen does nothing.
        if (choice is not { CanImport: true }) return;
        var result = choice.Import();
        if (!result.Imported)
        {
            // The choice stays open: another choice of tracks may play.
            if (lblSummary is not null)
            {
                lblSummary.text = result.Problem ?? "";
                lblSummary.color = Theme.DangerText;
            }
            return;
        }
        // Set only on success and before closing. The song book is called last, when this pop-up
        // no longer covers it; a successful result must carry a Song.
        Result = result;
        Manager?.Close();
        SongsBook.Instance?.ShowImported(result.Song!);
    }

    public void CancelTap() => Manager?.Close();

    public static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopUpImportSong>();
        var canvas = Widgets.Screen(root, backdrop: false);
        var size = new Vector2(980, 640);
        var panel = Widgets.PopupFrame(canvas.gameObject, "Import a song", size, out _);
        var inner = size.X - 2 * Theme.SpaceXL;
        popup.lblTitle = Widgets.Text(panel, "SongTitle", "", Theme.FontHeading, Theme.Text, Widgets.Top, new Vector2(inner, 46), new Vector2(0, -96));
        popup.lblFile = Widgets.Text(panel, "File", "", Theme.FontCaption, Theme.TextMuted, Widgets.Top, new Vector2(inner, 28), new Vector2(0, -142));

        var tracks = Widgets.Node(panel, "Tracks", Widgets.Top, new Vector2(inner, 360), new Vector2(0, -182));
        popup.tracks = tracks;
        var heading = Widgets.Band(tracks, "Heading", 0, 30);
        Widgets.Text(heading, "Track", "TRACK", Theme.FontSmall, Theme.TextMuted, Widgets.Left, new Vector2(300, 26), new Vector2(64, 0), TextAnchor.MiddleLeft);
        Widgets.Text(heading, "Notes", "NOTES", Theme.FontSmall, Theme.TextMuted, Widgets.Left, new Vector2(130, 26), new Vector2(510, 0), TextAnchor.MiddleRight);
        Widgets.Text(heading, "Keys", "KEYS", Theme.FontSmall, Theme.TextMuted, Widgets.Left, new Vector2(130, 26), new Vector2(670, 0));
        // The rows start at 34, below the 30 high heading, and 34 + 326 fills the 360 of the
        // tracks node.
        var rows = Widgets.Band(tracks, "Rows", 34, 326);
        Widgets.Fill(rows, Color.Clear, catches: true);
        var list = rows.AddComponent<RecyclingList>();
        list.defaultRowHeight = ImportTrackRow.Height;
        var row = new Prefab("TrackRow", ImportTrackRow.Build);
        // One prefab serves all indices; what differs between rows comes from Bind.
        list.prefabFor = _ => row;
        list.bind = popup.Bind;
        popup.list = list;

        popup.lblProblem = Widgets.Text(panel, "Problem", "", Theme.FontBody, Theme.DangerText, Widgets.Center, new Vector2(inner, 160),
            new Vector2(0, -10), wrap: true);
        popup.lblProblem.gameObject.SetActive(false);

        var footer = Widgets.Node(panel, "Footer", Widgets.Bottom, new Vector2(inner, Theme.ButtonHeight), new Vector2(0, 30));
        // The summary takes 440 from the left, Cancel and Import 180 + 20 + 210 = 410 from the
        // right, so the footer needs at least 850 to keep them apart.
        popup.lblSummary = Widgets.Text(footer, "Summary", "", Theme.FontCaption, Theme.TextMuted, Widgets.Left, new Vector2(440, 56), Vector2.Zero,
            TextAnchor.MiddleLeft, wrap: true);
        var cancel = Widgets.SecondaryButton(footer, "Cancel", CancelText, Widgets.Right, new Vector2(180, Theme.ButtonHeight), CancelBesideImport,
            popup.CancelTap);
        popup.cancelPlace = cancel.gameObject.GetComponent<UIElement>();
        // Relies on the button having a child named "Caption"; ShowChoice rewrites that label to
        // Cancel or Close.
        popup.cancelCaption = cancel.gameObject.Find("Caption")!.GetComponent<Label>();
        popup.importButton = Widgets.PrimaryButton(footer, "Import", "Import", Widgets.Right, new Vector2(210, Theme.ButtonHeight), Vector2.Zero,
            popup.ImportTap);
    }
}
