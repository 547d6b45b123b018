/*
 * Runs the pop-ups that surround a daily challenge play. Each static Build attaches its component
 * to the given root, lays out the frame and keeps the widgets that change later. PopUpDailly
 * serves two questions with one layout: OnData hands its string to OnSet, which stores it and lets
 * InitUI choose captions and the yes action. Accepting a play goes through ParseManager to the
 * server and then to DailyChellengeScreen, while PopUpPauseRank opens the same pop-up to ask about
 * leaving. PopupFailConnectFB only reports a lost connection.
 */
using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Online;

/// <summary>
/// "PopUpDaillyChallenge": before a challenge ("play": one try only) or when leaving one
/// ("exitdailly": the try is used up).
/// </summary>
public sealed class PopUpDailly : ScreenBase
{
    public const string Play = "play";
    public const string Exit = "exitdailly";

    /// <summary>
    /// Holds the mode, not a heading. Only Play is compared with it, so Exit, and also the empty
    /// string that OnSet stores for null or non-string data, gives the leaving question.
    /// </summary>
    public string title = "";
    public Label? decription;
    public Button? yesBtn;
    public Label? lblYes;
    public Label? lblNo;

    protected override void OnData(object? data) => OnSet(data);

    public void OnSet(object? data)
    {
        title = data as string ?? "";
        InitUI();
    }

    public void InitUI()
    {
        var play = title == Play;
        if (decription is not null)
        {
            decription.text = play
                ? "Get ready to play the first 30 seconds of today's challenge song. You will only get one shot - make it count!"
                : "Are you sure you want to exit? You cannot replay today's challenge";
        }
        if (lblYes is not null) lblYes.text = play ? "Play Now" : "Yes";
        if (lblNo is not null) lblNo.text = play ? "Later" : "No";
        if (yesBtn is null) return;
        // InitUI runs on each OnSet, so old listeners must go first; otherwise one tap would also
        // run the action of an earlier showing.
        yesBtn.onClick.RemoveAllListeners();
        // PlayNowTap leaves the button off after a successful opening, so it has to be switched on
        // again for the next showing.
        yesBtn.interactable = true;
        if (play) yesBtn.onClick.AddListener(PlayNowTap);
        else
        {
            yesBtn.onClick.AddListener(() =>
            {
                // This pop-up and the pause pop-up under it.
                Manager?.Close();
                Manager?.Close();
                SceneController.Instance?.ChangeScene(ScreenNames.SongBookScreen, true);
            });
        }
    }

    public void ClosePopUp() => Manager?.Close();

    /// <summary>
    /// "Play Now": a signed-in player's one try starts only once the server has opened its attempt,
    /// so a server that does not answer costs no try (a play it never opened could not count).
    /// </summary>
    public void PlayNowTap()
    {
        var screen = DailyChellengeScreen.Instance;
        var idsong = screen?.CurrentChallengeSong;
        // Without a screen, a song, a signed-in user or a ParseManager there is no attempt to open
        // on the server: the pop-up closes and the screen, if there is one, starts the play
        // directly.
        if (screen is null || idsong is null || ParseManager.Client?.CurrentUser is null || ParseManager.Instance is not { } parse)
        {
            Manager?.Close();
            screen?.PlayBtnTap();
            return;
        }
        // Off while the request is pending, so a second tap cannot ask for another attempt. The
        // callback switches it on again only on failure.
        if (yesBtn is not null) yesBtn.interactable = false;
        if (decription is not null) decription.text = "Opening today's challenge…";
        parse.OpenChallengeForPlay(idsong, (ok, text) =>
        {
            // The reply can come after this pop-up was destroyed; then it neither closes a pop-up
            // nor starts a play.
            if (IsDestroyed) return;
            if (ok)
            {
                Manager?.Close();
                screen.PlayBtnTap();
                return;
            }
            // On failure the callback's text replaces the waiting line and the pop-up stays open,
            // so the player can tap again.
            if (decription is not null) decription.text = text;
            if (yesBtn is not null) yesBtn.interactable = true;
        });
    }

    public static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopUpDailly>();
        var canvas = Widgets.Screen(root, backdrop: false);
        var panel = Widgets.PopupFrame(canvas.gameObject, "Daily Challenge", new Vector2(640, 400), out _);
        popup.decription = Widgets.Text(panel, "Description", "", Theme.FontBody, Theme.Text, Widgets.Top, new Vector2(540, 150), new Vector2(0, -110), wrap: true);
        var size = new Vector2(240, Theme.ButtonHeight);
        // Built with no handler and an empty caption, because InitUI supplies both once the mode
        // is known.
        popup.yesBtn = Widgets.PrimaryButton(panel, "YesButton", "", Widgets.Bottom, size, new Vector2(130, 40), null);
        // Inactive objects are searched too, so the label is found even if the tree is switched
        // off while being built.
        popup.lblYes = popup.yesBtn.gameObject.GetComponentInChildren<Label>(includeInactive: true);
        // The offsets of 130 and -130 put the buttons 260 apart; at a width of 240 that leaves a
        // gap of 20.
        var no = Widgets.SecondaryButton(panel, "NoButton", "", Widgets.Bottom, size, new Vector2(-130, 40), popup.ClosePopUp);
        popup.lblNo = no.gameObject.GetComponentInChildren<Label>(includeInactive: true);
    }
}

/// <summary>The pause pop-up of a challenge play: resume, or leave (the day's try stays used).</summary>
public sealed class PopUpPauseRank : PlayPausePopup
{
    /// <summary>
    /// Opens the question on top of this pop-up. Answering no closes only the question and uncovers
    /// this one, while yes closes both.
    /// </summary>
    public void ChangeSongTap() => Manager?.ShowPopup(ScreenNames.PopUpDaillyChallenge, PopUpDailly.Exit);

    public static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopUpPauseRank>();
        var canvas = Widgets.Screen(root, backdrop: false);
        var panel = Widgets.PopupFrame(canvas.gameObject, "Challenge paused", new Vector2(520, 360), out _);
        var size = new Vector2(400, Theme.ButtonHeight - 4);
        Widgets.PrimaryButton(panel, "Resume", "Resume", Widgets.Top, size, new Vector2(0, -112), popup.ResumeTap);
        Widgets.SecondaryButton(panel, "ChangeSong", "Leave the challenge", Widgets.Top, size, new Vector2(0, -190), popup.ChangeSongTap);
    }
}

/// <summary>"PopUpFailConnectFB": the server could not be reached (a download, a sign-in).</summary>
public sealed class PopupFailConnectFB : ScreenBase
{
    /// <summary>
    /// Only dismisses the message. Nothing is retried from here, so the player has to repeat the
    /// action that failed.
    /// </summary>
    public void BntOKTap() => Manager?.Close();

    public static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupFailConnectFB>();
        var canvas = Widgets.Screen(root, backdrop: false);
        var panel = Widgets.PopupFrame(canvas.gameObject, "No connection", new Vector2(560, 320), out _);
        Widgets.Text(panel, "Message", "The server cannot be reached. Check your connection and try again.", Theme.FontBody, Theme.Text,
            Widgets.Top, new Vector2(480, 110), new Vector2(0, -100), wrap: true);
        Widgets.PrimaryButton(panel, "OkButton", "OK", Widgets.Bottom, new Vector2(220, Theme.ButtonHeight), new Vector2(0, 36), popup.BntOKTap);
    }
}
