/*
 * Shows the account name, online state and avatar, and gives a verdict on a new password typed
 * twice. Build creates the widgets and fills the fields; OnScreenCreated then wires the save
 * button and loads the local name and avatar. Each OnShow makes sure the screen listens to the
 * current ParseClient and calls RefreshOnline, which also runs when that client's user changes and
 * after a log out. The save tap reads both fields, asks PasswordCheck for a verdict and writes
 * only a message.
 */
using System.Numerics;
using Vellacord.Data;
using Vellacord.Online;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// The account screen: the player's name and stored avatar, and a check of a new password typed
/// twice. The typed texts stay in the two fields and this check only; they are never stored, sent or logged.
/// </summary>
public sealed class AccountSetting : ScreenBase
{
    public const string AvatarFile = "ProfileIMG";
    public const string NoAvatarMessage = "Not exist local, no internet connection, what the hell is going on!!";

    /// <summary>What an accepted new password comes to: the game checks it and changes nothing, and says so.</summary>
    public const string NotChangedMessage = "Both match, but the game cannot change a password: the old one stays";

    public Label? userName;
    public Label? Message;
    public TextField? Password;
    public TextField? ComfirmPassword;
    public Button? BntSaveChangePassword;
    public Image? gameAvatar;
    public Canvas? m_Canvas;

    /// <summary>Who is signed in, or why nobody can be: offline, or the server cannot be reached.</summary>
    public Label? onlineStatus;
    public Button? BntSignIn;
    public Label? BntSignInCaption;

    /// <summary>
    /// The client whose event this screen is subscribed to. It is remembered because
    /// ParseManager.Client may be another object by the time the handler has to be removed.
    /// </summary>
    ParseClient? watched;

    /// <summary>The avatar picture made from the stored file, as a file the host can draw.</summary>
    public string? imgUserAvatar;

    protected override void OnScreenCreated()
    {
        // Build passes no handler for this button, so this is where it gets one. A button still
        // null here would be skipped silently, so the field must be filled first.
        BntSaveChangePassword?.onClick.AddListener(OnBntSaveChangeTap);
        CheckDataLocalUser();
    }

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    protected override void OnShow()
    {
        // Showing the screen again with the same client skips this block, so RefreshOnline is not
        // subscribed twice and does not run twice for one change.
        if (watched != ParseManager.Client)
        {
            // The old client is released before the field is overwritten; afterwards there would
            // be no reference left to unsubscribe from.
            if (watched is not null) watched.CurrentUserChanged -= RefreshOnline;
            watched = ParseManager.Client;
            if (watched is not null) watched.CurrentUserChanged += RefreshOnline;
        }
        RefreshOnline();
    }

    protected override void OnDestroy()
    {
        // Without this the client's event would keep the destroyed screen reachable and go on
        // calling it.
        if (watched is not null) watched.CurrentUserChanged -= RefreshOnline;
        base.OnDestroy();
    }

    /// <summary>Shows who is signed in at once, then asks the server and says so when it cannot be reached.</summary>
    public void RefreshOnline()
    {
        var client = ParseManager.Client;
        var name = ParseManager.SignedInName;
        ShowName(name);
        // With no client there is nothing to sign in to, so the button is hidden and the status
        // line gives the reason instead.
        BntSignIn?.gameObject.SetActive(client is not null);
        if (BntSignInCaption is not null) BntSignInCaption.text = name is null ? "Sign in" : "Log out";
        if (client is null)
        {
            SetOnline(ParseManager.NotConfiguredText, problem: false);
            return;
        }
        // Local knowledge goes on screen first, so the line is filled while the server's answer is
        // pending. The callback below reuses this text, for example "Not signed in. " followed by
        // the reason.
        var who = name is null ? "Not signed in" : $"Signed in as {name}";
        SetOnline(who, problem: false);
        ParseManager.Instance?.CheckServer((ok, text) =>
        {
            // The answer can come after the screen has gone, when its labels must not be touched.
            // A good answer needs no change, since the text already shown stands.
            if (IsDestroyed || ok) return;
            Log.Warning($"Account screen: {text}");
            SetOnline($"{who}. {text}", problem: true);
        });
    }

    void SetOnline(string text, bool problem)
    {
        if (onlineStatus is null) return;
        onlineStatus.text = text;
        // The colour is set in both cases, so a warning's colour does not linger once a later
        // refresh finds no problem.
        onlineStatus.color = problem ? Theme.DangerText : Theme.TextMuted;
    }

    public void OnBntSignInTap()
    {
        // The same test picks the button's caption in RefreshOnline, so the tap does what the
        // caption says; change both together.
        if (ParseManager.SignedInName is null)
        {
            Manager?.ShowPopup(ScreenNames.PopUpSignIn);
            return;
        }
        // Both callback arguments are ignored: the screen is redrawn from ParseManager's state
        // whether or not the log out succeeded.
        ParseManager.Instance?.LogOut((_, _) => RefreshOnline());
    }

    // The signed-in account's name; the local profile's, or "Guest", when nobody is signed in.
    void ShowName(string? signedIn)
    {
        if (userName is null) return;
        if (!string.IsNullOrWhiteSpace(signedIn))
        {
            userName.text = signedIn;
            return;
        }
        // Reached for a null, empty or blank account name. The local profile's name is put through
        // the same blank test before "Guest" is used.
        var profile = SharedData.GetUserProfile();
        userName.text = string.IsNullOrWhiteSpace(profile.UserName) ? "Guest" : profile.UserName!;
    }

    public void CheckDataLocalUser()
    {
        ShowName(ParseManager.SignedInName);
        // A missing avatar is an ordinary case: it is logged as information and the placeholder
        // stays.
        if (!FileUtilities.IsFileExist(AvatarFile))
        {
            Log.Info(NoAvatarMessage);
            return;
        }
        var bytes = FileUtilities.LoadFile(AvatarFile);
        // IsPicture refuses null and anything of 8 bytes or fewer, then compares only the leading
        // bytes. Passing it tells the format, not that the rest of the file can be decoded.
        if (!IsPicture(bytes))
        {
            Log.Warning($"The stored avatar \"{AvatarFile}\" is not a PNG or JPEG picture; keeping the default one");
            return;
        }
        // The image is given the file's path, not the bytes just read; those serve only for the
        // check.
        imgUserAvatar = FileUtilities.GetWritablePath(AvatarFile);
        if (gameAvatar is not null)
        {
            gameAvatar.spriteFile = imgUserAvatar;
            // Build fills the picture with a clear colour so that the placeholder note shows
            // through. Only white makes the avatar visible, untinted.
            gameAvatar.color = Color.White;
        }
    }

    public void OnBntSaveChangeTap()
    {
        // Read here, dropped when the check returns.
        var PassText = Password?.text ?? "";
        var ComfirmText = ComfirmPassword?.text ?? "";
        // Length is tested before equality, so "abc" against "abd" is reported as too short, not
        // as a mismatch.
        var verdict = PasswordCheck.Check(PassText, ComfirmText);
        var accepted = verdict == PasswordVerdict.Accepted;
        if (accepted) Log.Info("True");
        if (Message is null) return;
        // A save that changes nothing must not look like one that did.
        Message.text = accepted ? NotChangedMessage : PasswordCheck.MessageFor(verdict)!;
        Message.color = accepted ? Theme.TextMuted : Theme.DangerText;
    }

    /// <summary>PNG or JPEG by their signatures.</summary>
    public static bool IsPicture(byte[]? bytes) =>
        bytes is { Length: > 8 }
        && ((bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47) || (bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF));

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<AccountSetting>();
        var canvas = Widgets.Screen(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        Widgets.HeaderBar(layer, "Account", out _);
        Widgets.MenuButton(layer);

        var card = Widgets.Panel(layer, "Card", Widgets.Center, new Vector2(760, 500), new Vector2(0, -50), corner: 28).gameObject;
        var avatar = Widgets.Node(card, "Avatar", Widgets.TopLeft, new Vector2(120, 120), new Vector2(40, -40));
        var frame = Widgets.Fill(avatar, Theme.SurfaceHigh, Shape.Circle);
        frame.outlineColor = Theme.Accent;
        frame.outlineWidth = 4;
        Widgets.Caption(avatar, "♪", 60, Theme.Accent, name: "Placeholder");
        var picture = Widgets.Stretch(avatar, "Picture", 6);
        // Added after the placeholder caption and left clear until CheckDataLocalUser finds a
        // usable picture.
        screen.gameAvatar = Widgets.Fill(picture, Color.Clear, Shape.Circle);
        Widgets.Text(card, "NameLabel", "Player", Theme.FontCaption, Theme.TextMuted, Widgets.TopLeft, new Vector2(340, 28),
            new Vector2(190, -52), TextAnchor.MiddleLeft);
        screen.userName = Widgets.Text(card, "UserName", "Guest", Theme.FontTitle, Theme.Text, Widgets.TopLeft, new Vector2(340, 60),
            new Vector2(190, -80), TextAnchor.MiddleLeft);

        // Starts empty; RefreshOnline fills it on each show.
        screen.onlineStatus = Widgets.Text(card, "OnlineStatus", "", Theme.FontSmall, Theme.TextMuted, Widgets.TopLeft, new Vector2(540, 30),
            new Vector2(190, -140), TextAnchor.MiddleLeft);
        screen.BntSignIn = Widgets.SecondaryButton(card, "SignIn", "Sign in", Widgets.TopRight, new Vector2(170, Theme.ButtonHeight),
            new Vector2(-40, -52), screen.OnBntSignInTap, Theme.FontCaption);
        // Relies on the button having a child named "Caption"; if that name changes, Build throws
        // here. RefreshOnline needs the label to swap "Sign in" and "Log out".
        screen.BntSignInCaption = screen.BntSignIn.gameObject.Find("Caption")!.GetComponent<Label>();
        Widgets.Text(card, "PasswordTitle", "Change password", Theme.FontHeading - 4, Theme.Accent, Widgets.TopLeft, new Vector2(680, 40),
            new Vector2(40, -186), TextAnchor.MiddleLeft);
        screen.Password = Widgets.TextField(card, "Password", "New password", Widgets.TopLeft, new Vector2(680, Theme.FieldHeight),
            new Vector2(40, -236), isPassword: true);
        screen.ComfirmPassword = Widgets.TextField(card, "ComfirmPassword", "Type it again", Widgets.TopLeft, new Vector2(680, Theme.FieldHeight),
            new Vector2(40, -300), isPassword: true);
        // Both fields share one limit: with different ones, a long password could fit in the first
        // field and never be matched in the second.
        screen.Password.characterLimit = screen.ComfirmPassword.characterLimit = 64;
        screen.Message = Widgets.Text(card, "Message", "", Theme.FontCaption, Theme.DangerText, Widgets.TopLeft, new Vector2(680, 30),
            new Vector2(40, -364), TextAnchor.MiddleLeft);
        screen.BntSaveChangePassword = Widgets.PrimaryButton(card, "Save", "Save", Widgets.Bottom, new Vector2(240, Theme.ButtonHeight),
            new Vector2(0, 32), null);
    }
}
