using System.Numerics;
using Vellacord.Data;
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

    public Label? userName;
    public Label? Message;
    public TextField? Password;
    public TextField? ComfirmPassword;
    public Button? BntSaveChangePassword;
    public Image? gameAvatar;
    public Canvas? m_Canvas;

    /// <summary>The avatar picture made from the stored file, as a file the host can draw.</summary>
    public string? imgUserAvatar;

    protected override void OnScreenCreated()
    {
        BntSaveChangePassword?.onClick.AddListener(OnBntSaveChangeTap);
        CheckDataLocalUser();
    }

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    public void CheckDataLocalUser()
    {
        var profile = SharedData.GetUserProfile();
        if (userName is not null) userName.text = string.IsNullOrWhiteSpace(profile.UserName) ? "Guest" : profile.UserName!;
        if (!FileUtilities.IsFileExist(AvatarFile))
        {
            Log.Info(NoAvatarMessage);
            return;
        }
        var bytes = FileUtilities.LoadFile(AvatarFile);
        if (!IsPicture(bytes))
        {
            Log.Warning($"The stored avatar \"{AvatarFile}\" is not a PNG or JPEG picture; keeping the default one");
            return;
        }
        imgUserAvatar = FileUtilities.GetWritablePath(AvatarFile);
        if (gameAvatar is not null)
        {
            gameAvatar.spriteFile = imgUserAvatar;
            gameAvatar.color = Color.White;
        }
    }

    public void OnBntSaveChangeTap()
    {
        // Read here, dropped when the check returns.
        var PassText = Password?.text ?? "";
        var ComfirmText = ComfirmPassword?.text ?? "";
        var verdict = PasswordCheck.Check(PassText, ComfirmText);
        if (verdict == PasswordVerdict.Accepted)
        {
            Log.Info("True");
            if (Message is not null) Message.text = "";
            return;
        }
        if (Message is not null) Message.text = PasswordCheck.MessageFor(verdict)!;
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
        screen.gameAvatar = Widgets.Fill(picture, Color.Clear, Shape.Circle);
        Widgets.Text(card, "NameLabel", "Player", Theme.FontCaption, Theme.TextMuted, Widgets.TopLeft, new Vector2(520, 28),
            new Vector2(190, -52), TextAnchor.MiddleLeft);
        screen.userName = Widgets.Text(card, "UserName", "Guest", Theme.FontTitle, Theme.Text, Widgets.TopLeft, new Vector2(520, 60),
            new Vector2(190, -80), TextAnchor.MiddleLeft);

        Widgets.Text(card, "PasswordTitle", "Change password", Theme.FontHeading - 4, Theme.Accent, Widgets.TopLeft, new Vector2(680, 40),
            new Vector2(40, -186), TextAnchor.MiddleLeft);
        screen.Password = Widgets.TextField(card, "Password", "New password", Widgets.TopLeft, new Vector2(680, Theme.FieldHeight),
            new Vector2(40, -236), isPassword: true);
        screen.ComfirmPassword = Widgets.TextField(card, "ComfirmPassword", "Type it again", Widgets.TopLeft, new Vector2(680, Theme.FieldHeight),
            new Vector2(40, -300), isPassword: true);
        screen.Password.characterLimit = screen.ComfirmPassword.characterLimit = 64;
        screen.Message = Widgets.Text(card, "Message", "", Theme.FontCaption, Theme.Danger, Widgets.TopLeft, new Vector2(680, 30),
            new Vector2(40, -364), TextAnchor.MiddleLeft);
        screen.BntSaveChangePassword = Widgets.PrimaryButton(card, "Save", "Save", Widgets.Bottom, new Vector2(240, Theme.ButtonHeight),
            new Vector2(0, 32), null);
    }
}
