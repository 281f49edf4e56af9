using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Account;

public class AuthenticationTests
{
    /// <summary>
    /// Starts with a zero so that code which treats it as a number would lose a digit and fail.
    /// </summary>
    internal const string Code = "01234";

    /// <summary>The sign-in calls as the backend answers them; the code is the backend's.</summary>
    internal static StandInServer SignInBackend()
    {
        // The home screen's replies are needed too, because a successful sign-in goes on to load
        // the Home scene.
        var b = new StandInServer().Home();
        // The number selects the case. 9876543210 is the existing player, 9000000001 is free to
        // sign up, and 9000000004 gets a phrase that differs from "User Not Exist !" by one
        // letter's case, to act as an unknown reply.
        b.On("api/mobile/checkuser", r => (r["mobilenumber"]) switch
        {
            "9876543210" => (200, "{\"message\":\"User Already Exist !\"}"),
            "9000000001" => (200, "{\"message\":\"User Not Exist !\"}"),
            "9000000002" => (200, "{\"message\":\"User Banned\"}"),
            "9000000003" => (200, "{\"message\":\"User Used Diffrent Device\"}"),
            "9000000004" => (200, "{\"message\":\"User not exist !\"}"),
            _ => (400, "{\"message\":\"Please Enter 10 Digit Phone Number\"}"),
        });
        b.On("api/mobile/sendotp", "{\"message\":\"OTP Sent\"}");
        // An older code comes first in the list, so the notice shows the right one only if it
        // takes the last message.
        b.On("sms/inbox/9876543210", "{\"number\":\"9876543210\",\"messages\":[{\"otp\":\"99999\"},{\"otp\":\"" + Code + "\",\"route\":\"otp\"}]}");
        b.On("sms/inbox/9000000001", "{\"number\":\"9000000001\",\"messages\":[{\"otp\":\"" + Code + "\"}]}");
        // The code is checked before the purpose. A login gets the player and token straight away,
        // while any other purpose gets a verification value that registration must send back.
        b.On("api/mobile/verifyotp", r => r["otp"] != Code
            ? (400, "{\"message\":\"OTP Verification Failed!\"}")
            : r["purpose"] == "login"
                ? (200, "{\"message\":\"OTP Verified\",\"playerid\":\"7\",\"playername\":\"Asha\",\"token\":\"tok-secret\"}")
                : (200, "{\"message\":\"OTP Verified\",\"verification\":\"ver-1\"}"));
        // The referral code picks the outcome, and any value not listed, the empty one included,
        // creates the user.
        b.On("api/mobile/registration", r => r["refer_code"] switch
        {
            "BAD" => (200, "{\"message\":\"Invalid Refer Code\"}"),
            "ODD" => (200, "{\"message\":\"Created\"}"),
            "FAIL" => (200, "{\"message\":\"Something is wrong\"}"),
            _ => (200, "{\"message\":\"User Created Successfully !\",\"playerid\":\"8\",\"playername\":\"Ravi\",\"token\":\"tok-new\"}"),
        });
        return b;
    }

    private static void AssertMessage(AccountHost app, string text, string title = "Alert..!")
    {
        // Visibility comes first, so a missing box fails with the expected text in the message.
        Assert.True(app.Visible("DialohBox"), $"no message box; expected \"{text}\"");
        Assert.Equal(title, app.TextOf("Dialogtitle"));
        Assert.Equal(text, app.TextOf("DilogDescription"));
    }

    [Fact]
    public void Sign_in_with_the_code_from_the_notice_stores_the_player_and_keeps_the_token_out_of_the_settings_file()
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        app.Type("Loginphone", "9876543210");
        app.Tap("LoginButton");

        // There is no Advance in between: the number check and the send are both answered by the
        // time Tap returns.
        Assert.True(app.Visible("OTPWindow"));
        Assert.False(app.Visible("LoadingWindow"));
        var send = backend.Calls("api/mobile/sendotp").Single();
        // The whole list of names is compared, so an extra field on a first send, such as the
        // "resend" of a repeated one, would fail here.
        Assert.Equal(new[] { "mobilenumber", "purpose" }, send.Names);
        Assert.Equal("login", send["purpose"]);
        Assert.Equal($"{Code} is your Ludo Tarang verification code. Do not share it with anyone.", app.TextOf("SmsText"));

        // Tapping the notice copies its code into the field, so nothing is typed by hand in this
        // test.
        app.Tap("SmsNotice");
        Assert.Equal(Code, app.TextOf("otpField"));
        app.Tap("VerifyButton");
        app.Advance(0.1);

        var verify = backend.Calls("api/mobile/verifyotp").Single();
        Assert.Equal(new[] { ("mobilenumber", "9876543210"), ("otp", Code), ("purpose", "login") }, verify.Fields);
        Assert.Equal("Home", app.Scene.Name);
        Assert.Equal(("7", "Asha", "Asha", 1), (app.Prefs.GetString("PID"), app.Prefs.GetString("g_name"), app.Prefs.GetString("N"), app.Prefs.GetInt("mylogin")));
        Assert.Equal("tok-secret", app.Prefs.GetProtected(Api.TokenKey));
        // Forces prefs.json onto the disk, so that the next line can search the file itself for
        // the token.
        app.Prefs.Save();
        Assert.DoesNotContain("tok-secret", File.ReadAllText(Path.Combine(app.DataDir, "prefs.json")));
        Assert.Contains(backend.Calls("api/player/details"), r => r.Auth == "Bearer tok-secret");
        Assert.Empty(backend.Unknown);
        Assert.Empty(app.Crashes);
    }

    [Fact]
    public void Production_shows_no_notice_and_never_reads_the_inbox()
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend, development: false).Open("Authentication");
        app.Type("Loginphone", "9876543210");
        app.Tap("LoginButton");
        // A second of frames gives a notice time to appear, so its absence means something.
        app.Advance(1);
        Assert.True(app.Visible("OTPWindow"));
        Assert.False(app.Visible("SmsNotice"));
        Assert.DoesNotContain(backend.Received, r => r.Path.StartsWith("sms/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1234", false)]
    [InlineData("", false)]
    [InlineData("12345", true)]
    public void A_code_without_its_leading_zero_or_a_wrong_code_fails_and_the_right_one_still_works(string typed, bool reachesBackend)
    {
        // "1234" and the empty text are shorter than the five-digit code and are refused on the
        // client with no call made. "12345" has the right length, goes to the backend and gets its
        // 400. The user sees the same message in all three cases.
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        app.Type("Loginphone", "9876543210");
        app.Tap("LoginButton");
        app.Type("otpField", typed);
        app.Tap("VerifyButton");
        AssertMessage(app, "OTP Verification Failed!");
        Assert.False(app.Visible("LoadingWindow"));
        Assert.Equal(reachesBackend ? 1 : 0, backend.Calls("api/mobile/verifyotp").Count);
        Assert.Equal("", app.Prefs.GetString("PID"));

        app.Tap("OkButton");
        app.Type("otpField", Code);
        app.Tap("VerifyButton");
        app.Advance(0.1);
        Assert.Equal("Home", app.Scene.Name);
    }

    /// <summary>
    /// The empty field has its own message; five and nine digits both count as too short.
    /// </summary>
    [Theory]
    [InlineData("", "Please Enter PhoneNumber")]
    [InlineData("98765", "Please Enter 10 Digit Phone Number")]
    [InlineData("987654321", "Please Enter 10 Digit Phone Number")]
    public void A_short_or_empty_number_is_refused_before_any_call(string typed, string message)
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        app.Type("Loginphone", typed);
        app.Tap("LoginButton");
        AssertMessage(app, message);
        Assert.Empty(backend.Calls("api/mobile/checkuser"));
    }

    /// <summary>
    /// Letters and separators are dropped, and so are Devanagari digits, although Unicode classes
    /// them as digits. Filtering comes before the cut to ten: "98-765-432-10" is 13 characters long
    /// yet keeps all ten digits, while 14 plain digits lose the last four.
    /// </summary>
    [Theory]
    [InlineData("98765abcde", "98765", "Please Enter 10 Digit Phone Number")]
    [InlineData("९८७६५४३२१०", "", "Please Enter PhoneNumber")]
    [InlineData("98765432101234", "9876543210", null)]
    [InlineData("9876 543210", "9876543210", null)]
    [InlineData("98-765-432-10", "9876543210", null)]
    public void The_phone_field_keeps_digits_only_and_only_ten_of_them_are_sent(string pasted, string held, string? refused)
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        app.Paste("Loginphone", pasted);
        Assert.Equal(held, app.Find("Loginphone").Require<InputField>().text);
        app.Tap("LoginButton");
        if (refused != null)
        {
            AssertMessage(app, refused);
            Assert.Empty(backend.Calls("api/mobile/checkuser"));
            return;
        }
        Assert.Equal(held, backend.Calls("api/mobile/checkuser").Single()["mobilenumber"]);
        Assert.True(app.Visible("OTPWindow"));
        Assert.Empty(app.Crashes);
    }

    /// <summary>
    /// In order: no at sign, no dot in the domain, nothing before the at sign, nothing after the
    /// dot, two at signs, and a space.
    /// </summary>
    [Theory]
    [InlineData("ravi")]
    [InlineData("ravi@example")]
    [InlineData("@example.in")]
    [InlineData("ravi@example.")]
    [InlineData("ravi@@example.in")]
    [InlineData("ravi example@x.in")]
    public void A_mail_address_without_an_at_and_a_dot_is_refused_before_any_call(string email)
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        FillSignup(app, email: email);
        // The number is free and the terms are accepted, so the mail address is the one thing left
        // that can stop the sign-up.
        app.Tap("check");
        app.Tap("SignupButton");
        AssertMessage(app, "Please Enter a Valid E-mail Address");
        Assert.Empty(backend.Calls("api/mobile/checkuser"));
        Assert.Empty(backend.Calls("api/mobile/sendotp"));
    }

    /// <summary>
    /// The client maps the backend's phrases to its own texts instead of echoing them: "User
    /// Banned" comes in without an exclamation mark and is shown with one.
    /// </summary>
    [Theory]
    [InlineData("9000000001", "User Not Exist !")]
    [InlineData("9000000002", "User Banned!")]
    [InlineData("9000000003", "User Used Diffrent Device")]
    public void Number_check_phrases_for_sign_in(string number, string message)
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        app.Type("Loginphone", number);
        app.Tap("LoginButton");
        AssertMessage(app, message);
        Assert.False(app.Visible("LoadingWindow"));
        Assert.Empty(backend.Calls("api/mobile/sendotp"));
    }

    [Fact]
    public void An_unknown_phrase_leaves_the_overlay_up_and_sends_nothing()
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        // The reply is "User not exist !" with a small n, so this also shows that phrases are
        // matched with case. No branch handles it, and the loading overlay stays.
        app.Type("Loginphone", "9000000004");
        app.Tap("LoginButton");
        Assert.True(app.Visible("LoadingWindow"));
        Assert.Empty(backend.Calls("api/mobile/sendotp"));
    }

    /// <summary>
    /// The 502 and 429 replies are replaced by the client's own wording, the 400 phrase is shown as
    /// received, and a 503 with an empty body gets a text built from the status code.
    /// </summary>
    [Theory]
    [InlineData(502, "OTP Sending Failed", "Error sending SMS, Please Try After Sometimes")]
    [InlineData(429, "Too Many Requests", "Too Many Requests: please wait a few minutes before asking for another code.")]
    [InlineData(400, "Please Enter 10 Digit Phone Number", "Please Enter 10 Digit Phone Number")]
    [InlineData(503, "", "The server could not answer (error 503). Please try again.")]
    public void A_failed_send_says_why_with_its_own_title(int status, string phrase, string shown)
    {
        // This second registration for the same path has to take the place of the successful one
        // set up by SignInBackend.
        using var backend = SignInBackend().On("api/mobile/sendotp", _ => (status, phrase.Length == 0 ? "" : "{\"message\":\"" + phrase + "\"}"));
        using var app = new AccountHost(backend).Open("Authentication");
        app.Type("Loginphone", "9876543210");
        app.Tap("LoginButton");
        AssertMessage(app, shown, "OTP Sending Failed");
        Assert.False(app.Visible("OTPWindow"));
        Assert.False(app.Visible("LoadingWindow"));
    }

    /// <summary>
    /// Leaves the terms box unticked, so callers tap "check" themselves and can also test its
    /// absence. The default number is one that checkuser reports as not existing, which is what
    /// sign-up needs.
    /// </summary>
    private static void FillSignup(AccountHost app, string phone = "9000000001", string name = "Ravi", string email = "ravi@example.in", string refer = "")
    {
        app.Tap("SignupTab");
        app.Type("SignupPhone", phone);
        app.Type("SignupName", name);
        app.Type("SingupEmail", email);
        app.Type("ReferralCode", refer);
    }

    [Fact]
    public void Sign_up_registers_after_the_code_and_does_not_mark_the_device_signed_in()
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        FillSignup(app, refer: "52741");
        app.Tap("check");
        app.Tap("SignupButton");
        Assert.Equal("signup", backend.Calls("api/mobile/sendotp").Single()["purpose"]);
        app.Tap("SmsNotice");
        app.Tap("VerifyButton");
        app.Advance(0.1);

        var reg = backend.Calls("api/mobile/registration").Single();
        Assert.Equal(new[] { "device_token", "email", "mobilenumber", "playername", "refer_code", "verification" }, reg.Names);
        // "ver-1" exists only in the sign-up reply of verifyotp, so finding it here proves that
        // the client carried it over to registration.
        Assert.Equal(("ravi@example.in", "9000000001", "Ravi", "52741", "ver-1"), (reg["email"], reg["mobilenumber"], reg["playername"], reg["refer_code"], reg["verification"]));
        Assert.NotEmpty(reg["device_token"]);
        Assert.Equal("Home", app.Scene.Name);
        Assert.Equal(("8", "Ravi", "Ravi"), (app.Prefs.GetString("PID"), app.Prefs.GetString("g_name"), app.Prefs.GetString("N")));
        // Signing in sets mylogin to 1; signing up stores the player and the token but leaves this
        // key out.
        Assert.False(app.Prefs.HasKey("mylogin"));
        Assert.Equal("tok-new", app.Prefs.GetProtected(Api.TokenKey));
        Assert.Empty(backend.Unknown);
    }

    /// <summary>
    /// ODD answers "Created", a phrase the client does not know, so the overlay stays and no
    /// message is expected. FAIL's phrase gains an exclamation mark on its way to the screen.
    /// </summary>
    [Theory]
    [InlineData("BAD", "Invalid Refer Code")]
    [InlineData("FAIL", "Something is wrong!")]
    [InlineData("ODD", null)]
    public void Registration_phrases(string refer, string? message)
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        FillSignup(app, refer: refer);
        app.Tap("check");
        app.Tap("SignupButton");
        app.Type("otpField", Code);
        app.Tap("VerifyButton");
        Assert.Equal("Authentication", app.Scene.Name);
        if (message == null) Assert.True(app.Visible("LoadingWindow"));
        else
        {
            AssertMessage(app, message);
            Assert.False(app.Visible("LoadingWindow"));
        }
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid. In the last, "User Already Exist !",
    /// which lets a sign-in go on, is the reason to refuse.
    /// </summary>
    [Theory]
    [InlineData(false, "9000000001", "Ravi", "ravi@example.in", "Please Accept Terms & Condition")]
    [InlineData(true, "", "Ravi", "ravi@example.in", "Please Fill All Details")]
    [InlineData(true, "9000000001", "", "ravi@example.in", "Please Fill All Details")]
    [InlineData(true, "9000000001", "Ravi", "", "Please Fill All Details")]
    [InlineData(true, "9876543210", "Ravi", "ravi@example.in", "This Mobile Number Already in Use..!")]
    public void Sign_up_checks(bool accept, string phone, string name, string email, string message)
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        FillSignup(app, phone, name, email);
        if (accept) app.Tap("check");
        app.Tap("SignupButton");
        AssertMessage(app, message);
        Assert.Empty(backend.Calls("api/mobile/sendotp"));
    }

    /// <summary>
    /// Names keep any script, emoji and combining marks but are cut at 40 characters; mail text is
    /// kept as pasted. The referral code drops the dash, space and tick, and 26 letters are cut to
    /// 20, ending at T. The code field keeps ASCII digits alone, so "0١2३4 5" becomes "0245".
    /// </summary>
    [Theory]
    [InlineData("SignupName", "", "")]
    [InlineData("SignupName", "राहुल 😀 Ra\u0301vi", "राहुल 😀 Ra\u0301vi")]
    [InlineData("SignupName", "AVeryLongNameThatGoesOnAndOnBeyondFortyCharactersForSure", "AVeryLongNameThatGoesOnAndOnBeyondFortyC")]
    [InlineData("SingupEmail", "a';DROP--TABLE@x.in", "a';DROP--TABLE@x.in")]
    [InlineData("ReferralCode", "52-741 ✓", "52741")]
    [InlineData("ReferralCode", "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRST")]
    [InlineData("otpField", "0١2३4 5", "0245")]
    public void Bad_input_in_any_field_is_kept_as_the_field_allows_and_sent_as_it_stands(string field, string pasted, string held)
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        FillSignup(app);
        app.Tap("check");
        if (field == "otpField")
        {
            // The code field belongs to the window that opens after a successful send, so sign-up
            // has to get that far first. The four digits left are too few, hence no verify call.
            app.Tap("SignupButton");
            app.Paste(field, pasted);
            Assert.Equal(held, app.TextOf(field));
            app.Tap("VerifyButton");
            AssertMessage(app, "OTP Verification Failed!");
            Assert.Empty(backend.Calls("api/mobile/verifyotp"));
            return;
        }
        // The field already holds the text from FillSignup, so Paste must replace it for the
        // comparison below to hold.
        app.Paste(field, pasted);
        Assert.Equal(held, app.TextOf(field));
        app.Tap("SignupButton");
        // The referral code may be left empty; the name and the mail address may not.
        if (held.Length == 0 && field != "ReferralCode")
        {
            AssertMessage(app, "Please Fill All Details");
            return;
        }
        app.Type("otpField", Code);
        app.Tap("VerifyButton");
        var reg = backend.Calls("api/mobile/registration").Single();
        // Translates the field's node name into the name the registration call uses for it.
        string key = field switch { "SignupName" => "playername", "SingupEmail" => "email", _ => "refer_code" };
        Assert.Equal(held, reg[key]);
        Assert.Empty(app.Crashes);
    }

    [Fact]
    public void Resend_countdowns_run_and_a_resend_asks_the_backend_again()
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        app.Type("Loginphone", "9876543210");
        app.Tap("LoginButton");
        Assert.Equal("60 s", app.TextOf("ResendTimer"));
        Assert.False(app.Visible("ResendButton"));
        // The extra 0.05 s carries the clock safely past the 30 s tick, so the label reads 60 - 30
        // = 30. Another 30 s takes the total to 60.05 and ends the countdown.
        app.Advance(30.05);
        Assert.Equal("30 s", app.TextOf("ResendTimer"));
        // One countdown in the window, not two that disagree.
        Assert.Single(app.Find("OTPWindow").GetAllInChildren<Text>(), t => t.text.EndsWith(" s") || t.text.EndsWith(" Secs"));
        app.Advance(30);
        Assert.True(app.Visible("ResendButton"));
        app.Tap("ResendButton");
        var sends = backend.Calls("api/mobile/sendotp");
        Assert.Equal(2, sends.Count);
        // The repeated send has the same number and purpose as the first, plus resend set to "1",
        // and the countdown starts again from 60.
        Assert.Equal(("9876543210", "login", "1"), (sends[1]["mobilenumber"], sends[1]["purpose"], sends[1]["resend"]));
        Assert.False(app.Visible("ResendButton"));
        Assert.Equal("60 s", app.TextOf("ResendTimer"));
    }

    [Fact]
    public void Inbox_replies_are_read_defensively()
    {
        // LatestCode accepts the messages inside an object or as a bare array, and the last entry
        // wins. An empty list, a reply that is not JSON, markup in place of digits, a null code
        // and a null reply all give null instead of an exception.
        Assert.Equal("01234", DevSmsNotice.LatestCode("{\"messages\":[{\"otp\":\"11111\"},{\"otp\":\"01234\"}]}"));
        Assert.Equal("01234", DevSmsNotice.LatestCode("[{\"otp\":\"01234\"}]"));
        Assert.Null(DevSmsNotice.LatestCode("{\"messages\":[]}"));
        Assert.Null(DevSmsNotice.LatestCode("<html>"));
        Assert.Null(DevSmsNotice.LatestCode("{\"messages\":[{\"otp\":\"<b>hi</b>\"}]}"));
        Assert.Null(DevSmsNotice.LatestCode("{\"messages\":[{\"otp\":null}]}"));
        Assert.Null(DevSmsNotice.LatestCode(null));
    }

    [Fact]
    public void Escape_closes_the_code_window_and_the_message_box_before_anything_else()
    {
        using var backend = SignInBackend();
        using var app = new AccountHost(backend).Open("Authentication");
        // Tapping with an empty number is the quickest way to bring up the message box.
        app.Tap("LoginButton");
        Assert.True(app.Visible("DialohBox"));
        app.Press(Key.Escape);
        Assert.False(app.Visible("DialohBox"));

        app.Type("Loginphone", "9876543210");
        app.Tap("LoginButton");
        Assert.True(app.Visible("OTPWindow"));
        app.Press(Key.Escape);
        Assert.False(app.Visible("OTPWindow"));
        Assert.Equal("Authentication", app.Scene.Name);

        app.Tap("SignupTab");
        Assert.True(app.Visible("SignupPanel"));
        // With no box or window open, Escape on the sign-up panel goes back to the login panel and
        // does not ask the host to quit.
        app.Press(Key.Escape);
        Assert.True(app.Visible("LoginPanel"));
        Assert.False(app.Host.QuitRequested);
    }
}
