/*
 * Asks for a name and a password and hands them to ParseManager, either to log in or to create an
 * account. Build lays out the pop-up and ties its buttons to the tap methods; both sign-in taps
 * meet in Submit, which sends one request at a time and learns the outcome in its local callback
 * Done. Success closes the pop-up, failure leaves it open with the reason in the message line.
 */
using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Online;

/// <summary>
/// The sign-in pop-up "PopUpSignIn": log in, or create an account, with a name and a password. The
/// password goes from its field into the call and is cleared; it is never kept or logged.
/// </summary>
public sealed class PopUpSignIn : ScreenBase
{
    public TextField? UserName;
    public TextField? Password;
    public Label? Message;
    public Button? BtnLogIn;
    public Button? BtnSignUp;

    /// <summary>
    /// True from the sending of a request until Done runs; Submit ignores taps meanwhile.
    /// </summary>
    bool busy;

    protected override void OnShow()
    {
        busy = false;
        SetMessage("", false);
        if (ParseManager.Client is null) SetMessage(ParseManager.NotConfiguredText, true);
    }

    public void LogInTap() => Submit(create: false);

    public void SignUpTap() => Submit(create: true);

    public void CancelTap() => Manager?.Close();

    void Submit(bool create)
    {
        if (busy) return;
        var manager = ParseManager.Instance;
        // Leaves before the password field is emptied, so without a manager the typed text stays.
        if (manager is null) return;
        var name = UserName?.text ?? "";
        var password = Password?.text ?? "";
        // The password leaves the field now and lives only in the call.
        if (Password is not null) Password.text = "";
        // Set before the call: were Done to run at once, setting it afterwards would leave the
        // pop-up locked.
        busy = true;
        SetMessage(create ? "Creating the account…" : "Signing in…", false);
        void Done(bool ok, string text)
        {
            // Freed on either outcome, so a failed try can be repeated once the password is typed
            // again.
            busy = false;
            // The answer may come after the pop-up is gone; its label and manager are then left
            // alone.
            if (IsDestroyed) return;
            if (!ok)
            {
                SetMessage(text, true);
                return;
            }
            SetMessage(text, false);
            Manager?.Close();
        }
        if (create) manager.SignUp(name, password, Done);
        else manager.LogIn(name, password, Done);
    }

    void SetMessage(string text, bool problem)
    {
        if (Message is null) return;
        Message.text = text;
        Message.color = problem ? Theme.DangerText : Theme.TextMuted;
    }

    public static void Build(GameObject root)
    {
        // Added before the widgets, since the buttons are bound to this instance's methods.
        var popup = root.AddComponent<PopUpSignIn>();
        var canvas = Widgets.Screen(root, backdrop: false);
        var panel = Widgets.PopupFrame(canvas.gameObject, "Sign in", new Vector2(640, 430), out _);
        popup.UserName = Widgets.TextField(panel, "UserName", "Name", Widgets.Top, new Vector2(540, Theme.FieldHeight), new Vector2(0, -110));
        popup.UserName.characterLimit = 32;
        popup.Password = Widgets.TextField(panel, "Password", "Password", Widgets.Top, new Vector2(540, Theme.FieldHeight), new Vector2(0, -180),
            isPassword: true);
        popup.Password.characterLimit = 64;
        popup.Message = Widgets.Text(panel, "Message", "", Theme.FontSmall, Theme.TextMuted, Widgets.Top, new Vector2(560, 56),
            new Vector2(0, -246), wrap: true);
        // The three buttons take 150 + 200 + 180 = 530 of the row's 560 units.
        var row = Widgets.Node(panel, "Buttons", Widgets.Bottom, new Vector2(560, Theme.ButtonHeight), new Vector2(0, 36));
        Widgets.SecondaryButton(row, "Cancel", "Cancel", Widgets.Left, new Vector2(150, Theme.ButtonHeight), Vector2.Zero, popup.CancelTap,
            Theme.FontCaption);
        popup.BtnSignUp = Widgets.SecondaryButton(row, "SignUp", "Create account", Widgets.Center, new Vector2(200, Theme.ButtonHeight),
            new Vector2(-5, 0), popup.SignUpTap, Theme.FontCaption);
        popup.BtnLogIn = Widgets.PrimaryButton(row, "LogIn", "Log in", Widgets.Right, new Vector2(180, Theme.ButtonHeight), Vector2.Zero,
            popup.LogInTap);
    }
}
