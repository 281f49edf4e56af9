/*
 * Builds the sign-in scene in one pass and hands its controls to an AuthenticationController. The
 * login and sign-up panels, the code window, the message dialog and the loading cover are created
 * first, with button taps bound straight to controller methods. The login tab is then selected,
 * and the controller is attached last, when the controls it works with are in place.
 */
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>Lays out the sign-in scene and binds <see cref="AuthenticationController"/>.</summary>
public static class AuthenticationScreen
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        // Created unattached, so its methods can be bound to buttons while its fields are still
        // being filled.
        var c = new AuthenticationController();
        Ui.Fill(root, "Background").Add(new Image { Sprite = Art.Backdrop });

        Ui.Picture(root, "DieRed", Art.Die(6, Theme.SeatColors[0], Color.White), 196, 52, 86, 86);
        Ui.Picture(root, "DieYellow", Art.Die(3, Theme.SeatColors[2], Theme.TextDark), 262, 86, 76, 76);
        Ui.Label(root, "Title", "Ludo Tarang", 0, 176, Theme.Width, 60, 46, Theme.Accent, bold: true);
        Ui.Label(root, "Subtitle", "Sign in with your mobile number", 0, 232, Theme.Width, 34, 22, Theme.TextDim);

        var tabs = Ui.Panel(root, "Tabs", 40, 290, 460, 60, Theme.Card, 30);
        // Both panels start at the same spot and Select shows one at a time. The sign-up panel is
        // 520 high and reaches down to 896, over the game cards at 706, which is why those are
        // hidden along with the login panel.
        var loginPanel = Ui.Panel(root, "LoginPanel", 30, 376, 480, 300, Theme.Card, 24);
        var signupPanel = Ui.Panel(root, "SignupPanel", 30, 376, 480, 520, Theme.Card, 24);
        var extras = Ui.Node(root, "LoginExtras", 30, 706, 480, 150);
        var games = new[] { ("Ludo4", "Ludo"), ("Cricket", "Hand cricket"), ("Snakes", "Snakes & Ladders") };
        for (int i = 0; i < games.Length; i++)
        {
            // A step of 164 leaves 12 between cards 152 wide; the third ends at 2 * 164 + 152 =
            // 480, the full width of the row.
            var gameCard = Ui.Panel(extras, "Game" + i, i * 164, 0, 152, 150, Theme.Card.WithAlpha(0.8f), 18);
            Ui.Picture(gameCard, "Art", Art.Tile(games[i].Item1), 36, 14, 80, 80);
            Ui.Label(gameCard, "Name", games[i].Item2, 6, 102, 140, 34, 18, Theme.TextDim);
        }
        // Declared ahead of Select because it paints both tabs while the tabs' own taps call it.
        // Select must not run until both buttons are assigned.
        Button? loginTab = null, signupTab = null;
        void Select(bool login)
        {
            extras.SetActive(login);
            loginPanel.SetActive(login);
            signupPanel.SetActive(!login);
            Paint(loginTab!, login);
            Paint(signupTab!, !login);
        }
        loginTab = Ui.Button(tabs, "LoginTab", "Login", 6, 6, 220, 48, () => Select(true), ButtonStyle.Accent, 22);
        signupTab = Ui.Button(tabs, "SignupTab", "Sign Up", 234, 6, 220, 48, () => Select(false), ButtonStyle.Ghost, 22);

        Ui.Label(loginPanel, "Heading", "Welcome back", 28, 22, 424, 40, 28, Theme.Text, TextAlign.Left, bold: true);
        Ui.Label(loginPanel, "Hint", "We will text you a 5-digit code", 28, 60, 424, 30, 20, Theme.TextDim, TextAlign.Left);
        c.Loginphone = PhoneField(loginPanel, "Loginphone", 28, 110);
        Ui.Button(loginPanel, "LoginButton", "Get OTP", 28, 200, 424, 64, c.Login, ButtonStyle.Accent, 26);

        Ui.Label(signupPanel, "Heading", "Create your account", 28, 18, 424, 40, 28, Theme.Text, TextAlign.Left, bold: true);
        c.SignupPhone = PhoneField(signupPanel, "SignupPhone", 28, 70);
        c.SignupName = Ui.Field(signupPanel, "SignupName", "Your name", 28, 146, 424, 62, ContentType.Standard, 40);
        c.SingupEmail = Ui.Field(signupPanel, "SingupEmail", "E-mail address", 28, 222, 424, 62, ContentType.EmailAddress, 100);
        c.ReferralCode = Ui.Field(signupPanel, "ReferralCode", "Refer code (optional)", 28, 298, 424, 62, ContentType.Alphanumeric, 20);
        c.check = Ui.Toggle(signupPanel, "check", "I accept the", 28, 372, 170, 44);
        // Without the outline the ghost button reads as a link within the sentence that the toggle
        // begins.
        Ui.Button(signupPanel, "TermsLink", "Terms & Conditions", 196, 374, 180, 40, c.OpenTerms, ButtonStyle.Ghost, 18).Node.Get<Image>()!.Outline = null;
        Ui.Button(signupPanel, "PrivacyLink", "Privacy", 372, 374, 90, 40, c.OpenPrivacy, ButtonStyle.Ghost, 18).Node.Get<Image>()!.Outline = null;
        Ui.Button(signupPanel, "SignupButton", "Sign Up", 28, 430, 424, 64, c.Signup, ButtonStyle.Accent, 26);

        var contact = Ui.Button(root, "ContactUS", "Need help? Contact us", 120, 904, 300, 44, c.ContactUS, ButtonStyle.Ghost, 20);
        contact.Node.Get<Image>()!.Outline = null;

        var code = CodeWindow.Build(root, "OTPWindow", c.VerifyOTP, c.ReSendSMS);
        // This label follows the controller's own Update countdown. The window's TimerOTP writes
        // to a different label, built inside CodeWindow.
        c.Timer = Ui.Label(code.Card, "Timer", "60 Secs", 340, 20, 100, 30, 18, Theme.TextDim, TextAlign.Right);
        c.otpField = code.otpField;
        c.OTPWindow = code.Window;
        c.timerOTP = code.timerOTP;

        var box = Ui.Dialog(root, "DialohBox", 440, 290, out var boxCard);
        c.Dialogtitle = Ui.Label(boxCard, "Dialogtitle", AuthenticationController.AlertTitle, 0, 20, 440, 44, 30, Theme.Accent, bold: true);
        c.DilogDescription = Ui.Label(boxCard, "DilogDescription", "", 24, 70, 392, 120, 24, Theme.Text, wrap: true);
        Ui.Button(boxCard, "OkButton", "OK", 120, 206, 200, 60, () => box.Hide(), ButtonStyle.Accent);
        c.DialohBox = box;

        c.LoadingWindow = Ui.Loading(root, "LoadingWindow");
        c.smsNotice = DevSmsNotice.Build(scene.Overlay);
        // Tapping the development banner writes its code into this field.
        c.smsNotice.target = c.otpField;

        // Sets the starting state: login panel and game cards shown, sign-up hidden, tabs painted
        // to match.
        Select(true);
        root.AddChild("AuthenticationController").Add(c);
    }

    /// <summary>
    /// The "+91" is only a label, so the field's text, and with it the number sent to the backend,
    /// is without the country code. Prefix 76, gap 10 and field 338 add up to 424, the width of the
    /// other fields.
    /// </summary>
    private static InputField PhoneField(Node parent, string name, float x, float y)
    {
        var prefix = Ui.Panel(parent, name + "Prefix", x, y, 76, 62, Theme.CardLight, 12);
        Ui.Label(prefix, "Code", "+91", 0, 0, 76, 62, 24, Theme.Text);
        return Ui.Field(parent, name, "10-digit mobile number", x + 86, y, 338, 62, ContentType.Standard, 10);
    }

    /// <summary>
    /// Recolours an existing tab instead of rebuilding it. The outline is cleared in both states so
    /// that only the colours tell the tabs apart, and a button without a label is accepted.
    /// </summary>
    private static void Paint(Button b, bool selected)
    {
        var (bg, fg) = Ui.Colors(selected ? ButtonStyle.Accent : ButtonStyle.Ghost);
        var img = b.Node.Get<Image>()!;
        img.Color = bg;
        img.Outline = null;
        if (Ui.LabelOf(b) is { } t) t.Color = fg;
    }
}
