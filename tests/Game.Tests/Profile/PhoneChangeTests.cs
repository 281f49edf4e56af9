/*
 * Takes the profile form through a phone number change against a real backend and compares three
 * places after each step: the form, the stored player record and the development inbox of codes.
 * Each test starts from Open with its own phone number, edits fields, taps UpdateProfile and,
 * where a code window opens, enters the code read from the inbox. The record must keep the old
 * number until a right code is verified, while the form keeps what was typed. Messages appear in
 * an alert that the tests close before they go on with the form.
 */
using Game.Tests.Competitions;
using LudoTarang.Engine;
using LudoTarang.Game.Account;

namespace Game.Tests.Profile;

/// <summary>Changing the profile's phone number on the real backend: only with the code sent to the new number.</summary>
public sealed class PhoneChangeTests
{
    /// <summary>A new player on the real home screen, the profile panel open.</summary>
    private static async Task<CompetitionApp> Open(string phone)
    {
        // The home screen is started with just the profile panel's key and builder, and the
        // visibility check makes a failed opening show up here instead of as a missing field
        // later.
        var app = await CompetitionApp.StartHomeAsync(phone, "Asha Rao", ProfilePanel.Key, ProfilePanel.Build);
        app.Tap("ProfileTab");
        Assert.True(app.Visible(ProfilePanel.Key), "the profile panel did not open");
        return app;
    }

    private static string Alert(CompetitionApp app) => app.Shown("Profile/AlertDialog/Card/Message");

    private static void CloseAlert(CompetitionApp app) => app.Tap("Profile/AlertDialog/Card/OkButton");

    /// <summary>
    /// Builds a code sure to differ from the real one by raising its fifth digit by one, with 9
    /// wrapping to 0: 12345 becomes 12346 and 12349 becomes 12340. The result has five characters,
    /// so this relies on five-digit codes; a shorter one would throw.
    /// </summary>
    private static string Wrong(string code) => code[..4] + (char)('0' + (code[4] - '0' + 1) % 10);

    [Fact]
    public async Task A_new_number_is_taken_with_the_code_sent_to_it_and_shows_at_once()
    {
        await using var app = await Open("9811100001");
        Assert.Equal("9811100001", app.Shown("userphone"));

        app.Type("userphone", "9811100002");
        app.Tap("UpdateProfile");
        Assert.True(app.Visible("PhoneOTPWindow"), "no code window for a new number");
        Assert.EndsWith("sent to 9811100002", app.Shown("Profile/PhoneOTPWindow/Card/Hint"));
        Assert.Single(await app.InboxAsync("9811100002"));
        // One countdown, and the resend only after it.
        var texts = app.At("PhoneOTPWindow").GetAllInChildren<Text>(includeInactive: true).Select(t => t.text).ToList();
        // Both countdown spellings are searched, inactive texts included, so a second timer left
        // in the window under either form would be caught.
        Assert.Single(texts, t => t.EndsWith(" s", StringComparison.Ordinal) || t.EndsWith("Secs", StringComparison.Ordinal));
        Assert.Equal("60 s", app.Shown("ResendTimer"));
        Assert.False(app.Visible("ResendButton"));
        app.Advance(30);
        Assert.False(app.Visible("ResendButton"));
        // Thirty and thirty-one seconds make 61, just past the 60 on the timer, so the resend
        // button must be hidden at the first check and shown at the second.
        app.Advance(31);
        Assert.True(app.Visible("ResendButton"));

        string first = await app.LatestCodeAsync("9811100002");
        app.Tap("ResendButton");
        Assert.Equal(2, (await app.InboxAsync("9811100002")).Count);
        Assert.Equal("60 s", app.Shown("ResendTimer"));
        // Asking for codes must not touch the record: after two of them it still holds the old
        // number.
        Assert.Equal("9811100001", (await app.RecordAsync())["userphone"]);

        string code = await app.LatestCodeAsync("9811100002");
        // The resend has to issue a fresh code, and the one entered below is the later of the two.
        Assert.NotEqual(first, code);
        app.Type("otpField", code);
        app.Tap("VerifyButton");

        Assert.False(app.Visible("PhoneOTPWindow"));
        // The quotation marks are part of the text the alert shows, so the expected string
        // contains them too.
        Assert.Equal("\"Profile Updated Successfully\"", Alert(app));
        Assert.Equal("9811100002", (await app.RecordAsync())["userphone"]);
        Assert.Equal("9811100002", app.Shown("userphone"));
        Assert.Equal("9811100002", app.Prefs.GetString("PlayerPhone"));

        // The old number is free again: its owner can sign up with it.
        await app.SignUpAsync("9811100001", "Ravi");

        // The new number is the one on record now: a name change right after needs no code.
        CloseAlert(app);
        app.Type("username", "Asha R");
        app.Tap("UpdateProfile");
        Assert.False(app.Visible("PhoneOTPWindow"));
        Assert.Equal("Asha R", (await app.RecordAsync())["username"]);
        // Still the first code and the resend: the name change sent nothing to the number.
        Assert.Equal(2, (await app.InboxAsync("9811100002")).Count);
    }

    [Fact]
    public async Task A_wrong_code_is_refused_changes_nothing_and_the_right_one_still_works()
    {
        await using var app = await Open("9811100011");
        // The name is changed along with the number to show that a wrong code holds back the whole
        // update, not just the phone.
        app.Type("username", "Asha Rao Two");
        app.Type("userphone", "9811100012");
        app.Tap("UpdateProfile");
        string code = await app.LatestCodeAsync("9811100012");

        app.Type("otpField", Wrong(code));
        app.Tap("VerifyButton");
        Assert.Equal("OTP Verification Failed!", Alert(app));
        var record = await app.RecordAsync();
        Assert.Equal("9811100011", record["userphone"]);
        Assert.Equal("Asha Rao", record["username"]);
        Assert.Equal("9811100011", app.Prefs.GetString("PlayerPhone"));
        // The refused update leaves the form as typed, which lets the right code below complete
        // the same edit without retyping.
        Assert.Equal("9811100012", app.Shown("userphone"));
        Assert.Equal("Asha Rao Two", app.Shown("username"));

        CloseAlert(app);
        Assert.True(app.Visible("PhoneOTPWindow"), "the code window closed on a wrong code");
        app.Type("otpField", code);
        app.Tap("VerifyButton");
        Assert.Equal("\"Profile Updated Successfully\"", Alert(app));
        record = await app.RecordAsync();
        Assert.Equal("9811100012", record["userphone"]);
        Assert.Equal("Asha Rao Two", record["username"]);
    }

    [Fact]
    public async Task A_number_in_use_is_refused_before_any_code_is_sent()
    {
        await using var app = await Open("9811100021");
        await app.SignUpAsync("9811100022", "Ravi");

        app.Type("userphone", "9811100022");
        app.Tap("UpdateProfile");
        Assert.Equal("This Mobile Number Already in Use..!", Alert(app));
        Assert.False(app.Visible("PhoneOTPWindow"));
        // The single message is the code from Ravi's own sign-up; a second one would mean the
        // refused change had still sent a code.
        Assert.Single(await app.InboxAsync("9811100022"));
        Assert.Equal("9811100021", (await app.RecordAsync())["userphone"]);
        Assert.Equal("9811100022", app.Shown("userphone"));
    }

    [Fact]
    public async Task A_name_and_email_change_sends_no_code()
    {
        await using var app = await Open("9811100031");
        app.Type("username", "Meera");
        app.Type("useremail", "meera@example.in");
        app.Tap("UpdateProfile");

        Assert.False(app.Visible("PhoneOTPWindow"));
        Assert.Equal("\"Profile Updated Successfully\"", Alert(app));
        var record = await app.RecordAsync();
        Assert.Equal("Meera", record["username"]);
        Assert.Equal("meera@example.in", record["useremail"]);
        // This one message dates from the player's sign-up, so the update added none.
        Assert.Single(await app.InboxAsync("9811100031"));
        Assert.Equal("Meera", app.Shown("playername2"));
    }

    /// <summary>
    /// Separators and letters are dropped, and digits after the tenth are cut from the end: the
    /// fifteen digits 981110004212345 keep their first ten, 9811100042.
    /// </summary>
    [Theory]
    [InlineData("98111-00042", "9811100042")]
    [InlineData("phone 98111 00042 please", "9811100042")]
    [InlineData("981110004212345", "9811100042")]
    public async Task The_phone_field_keeps_ten_digits_of_what_is_typed_or_pasted(string input, string kept)
    {
        await using var app = await Open("9811100041");
        app.Paste("userphone", input);
        Assert.Equal(kept, app.Shown("userphone"));
        // The same input is entered by paste and then by typing, since each way in has to apply
        // the filter.
        app.Type("userphone", input);
        Assert.Equal(kept, app.Shown("userphone"));
    }

    [Fact]
    public async Task A_short_number_is_refused_without_a_call()
    {
        await using var app = await Open("9811100051");
        app.Type("userphone", "98111");
        app.Tap("UpdateProfile");
        Assert.Equal("Please Enter 10 Digit Phone Number", Alert(app));
        Assert.False(app.Visible("PhoneOTPWindow"));
    }

    [Fact]
    public async Task Too_many_codes_for_a_number_are_refused_with_their_own_message()
    {
        await using var app = await Open("9811100061");
        app.Type("userphone", "9811100062");
        // Three codes are allowed and the fourth request is refused. The number is typed once
        // before the loop, so each new round also depends on ChangeNumber closing the window
        // without clearing the field.
        for (int i = 0; i < 3; i++)
        {
            app.Tap("UpdateProfile");
            Assert.True(app.Visible("PhoneOTPWindow"));
            app.Tap("ChangeNumber");
        }
        app.Tap("UpdateProfile");
        Assert.StartsWith("Too Many Requests", Alert(app));
        Assert.False(app.Visible("PhoneOTPWindow"));
        // The refused fourth request must not have reached the inbox.
        Assert.Equal(3, (await app.InboxAsync("9811100062")).Count);
        Assert.Equal("9811100062", app.Shown("userphone"));
    }

    [Fact]
    public async Task A_proof_kept_past_its_life_is_refused_and_the_next_update_asks_for_a_new_code()
    {
        await using var app = await Open("9811100071");
        // A name the backend refuses, so the checked number's proof is kept unused.
        app.Type("username", "Asha\u202Eoar");
        app.Type("userphone", "9811100072");
        app.Tap("UpdateProfile");
        app.Type("otpField", await app.LatestCodeAsync("9811100072"));
        app.Tap("VerifyButton");
        Assert.Equal("Please check your details and try again.", Alert(app));
        CloseAlert(app);

        // Eleven minutes pass on this clock without a frame being run, which takes the kept proof
        // past its life.
        app.Clock.Advance(TimeSpan.FromMinutes(11));
        app.Type("username", "Asha");
        app.Tap("UpdateProfile");
        Assert.StartsWith("Verify The New Number With Its Code", Alert(app));
        Assert.Equal("9811100071", (await app.RecordAsync())["userphone"]);
        // The refusal itself sends no code; the inbox still holds the one used before. Only the
        // next tap on UpdateProfile asks for another.
        Assert.Single(await app.InboxAsync("9811100072"));

        CloseAlert(app);
        app.Tap("UpdateProfile");
        Assert.True(app.Visible("PhoneOTPWindow"));
        // By now the inbox holds a newer code, so it is read again instead of reusing the first.
        app.Type("otpField", await app.LatestCodeAsync("9811100072"));
        app.Tap("VerifyButton");
        Assert.Equal("\"Profile Updated Successfully\"", Alert(app));
        Assert.Equal("9811100072", (await app.RecordAsync())["userphone"]);
    }

    [Fact]
    public async Task A_backend_that_cannot_be_reached_is_said_so_and_the_form_keeps_its_text()
    {
        await using var app = await Open("9811100081");
        app.Type("userphone", "9811100082");
        // The backend stops after the form is filled and before the update, so the update's own
        // request is the one that fails.
        await app.StopBackendAsync();
        app.Tap("UpdateProfile");
        Assert.StartsWith("Cannot reach the server", Alert(app));
        Assert.False(app.Visible("PhoneOTPWindow"));
        Assert.Equal("9811100082", app.Shown("userphone"));
    }
}
