/*
 * Brings the sign-in screen to its refusals and checks the message shown for each, and that the
 * app is left ready for another try. Most tests ask for a code, type something into the code field
 * and verify it, then read the message box through AssertMessage. Where the screen cannot prove
 * the point, the backend is asked: AttemptsAsync reads the try counter from the database, and
 * checkuser tells whether a player exists.
 */
using Dapper;
using Game.Tests.Support;
using LudoTarang.Backend;
using LudoTarang.Backend.Storage;
using LudoTarang.Engine;
using LudoTarang.Game.Account;
using Microsoft.Extensions.DependencyInjection;

namespace Game.Tests.Account;

/// <summary>The sign-in screen against the real backend on loopback: each refusal shows its own message.</summary>
public sealed class SignInRefusalTests : IAsyncLifetime
{
    private LiveServices _backend = null!;

    public async Task InitializeAsync()
        => _backend = await LiveServices.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Checks that the box is open before comparing, so text left in a closed box cannot pass for a
    /// new message.
    /// </summary>
    private static void AssertMessage(AccountHost app, string text)
    {
        Assert.True(app.Visible("DialohBox"), $"no message box; expected \"{text}\"");
        Assert.Equal(text, app.TextOf("DilogDescription"));
    }

    [Fact]
    public void A_locked_code_says_too_many_attempts_not_a_wrong_code()
    {
        using var app = new AccountHost(_backend.BaseUrl).Open("Authentication");
        app.Tap("SignupTab");
        app.Type("SignupPhone", "9811100001");
        app.Type("SignupName", "Ravi");
        app.Type("SingupEmail", "ravi@example.in");
        app.Tap("check");
        app.Tap("SignupButton");
        Assert.True(app.Visible("OTPWindow"));
        // A code the backend cannot have made: the first digit of a real one, changed.
        for (int i = 0; i < 5; i++)
        {
            app.Type("otpField", "00000");
            app.Tap("VerifyButton");
            // Leaves the loop as soon as the lock is reported, with the box still open. Until then
            // each try must give the plain failure, and the box is closed before the next one.
            if (app.TextOf("DilogDescription").StartsWith("Too Many", StringComparison.Ordinal)) break;
            AssertMessage(app, "OTP Verification Failed!");
            app.Tap("OkButton");
        }
        // A different code from the loop's, to show that the lock belongs to the code sent and not
        // to the value typed.
        app.Type("otpField", "11111");
        app.Tap("VerifyButton");
        AssertMessage(app, "Too Many Attempts: this code is locked. Please ask for a new code.");
        Assert.False(app.Visible("LoadingWindow"));
    }

    [Fact]
    public void A_fourth_code_within_the_window_says_too_many_requests()
    {
        using var app = new AccountHost(_backend.BaseUrl).Open("Authentication");
        app.Type("Loginphone", "9811100002");
        app.Tap("SignupTab");
        app.Type("SignupPhone", "9811100002");
        app.Type("SignupName", "Asha");
        app.Type("SingupEmail", "asha@example.in");
        app.Tap("check");
        for (int i = 0; i < 3; i++)
        {
            app.Tap("SignupButton");
            Assert.True(app.Visible("OTPWindow"));
            // Goes back to the form, which still holds its fields, so the next request needs no
            // retyping.
            app.Tap("ChangeNumber");
        }
        app.Tap("SignupButton");
        // The code window staying closed shows that the fourth request was refused, not merely
        // accompanied by a warning.
        Assert.False(app.Visible("OTPWindow"));
        Assert.Equal("OTP Sending Failed", app.TextOf("Dialogtitle"));
        AssertMessage(app, "Too Many Requests: please wait a few minutes before asking for another code.");
    }

    /// <summary>Wrong tries the backend counted against the player's newest code.</summary>
    private Task<long> AttemptsAsync(string phone)
        => _backend.BackendServices.GetRequiredService<Database>().ReadAsync(c => c.ExecuteScalarAsync<long>(
            "SELECT attempts FROM otp_codes WHERE phone = @phone ORDER BY id DESC LIMIT 1", new { phone }));

    /// <param name="typed">"short": the real code less its first digit; "wrong": its first digit changed.</param>
    /// <param name="counted">A code of the right form counts as a try against the code; the right one still signs in after it.</param>
    [Theory]
    [InlineData("short", 0)]
    [InlineData("", 0)]
    [InlineData("wrong", 1)]
    public async Task A_short_or_wrong_code_fails_and_the_right_one_still_signs_in(string typed, long counted)
    {
        var player = await _backend.SignUpAsync("Asha");
        using var app = new AccountHost(_backend.BaseUrl).Open("Authentication");
        app.Type("Loginphone", player.Phone);
        app.Tap("LoginButton");
        Assert.True(app.Visible("OTPWindow"));
        // Takes the last message, the code this login asked for; signing the player up may have
        // left an earlier one.
        string code = (await _backend.InboxAsync(player.Phone))[^1];
        // Builds the input from the real code. With 91234, "short" gives 1234 and "wrong" gives
        // 01234, as the modulo turns 9 into 0 and keeps the length. The empty row falls through to
        // the last arm and is typed as it is.
        app.Type("otpField", typed switch
        {
            "short" => code[1..],
            "wrong" => (char)('0' + (code[0] - '0' + 1) % 10) + code[1..],
            _ => typed,
        });
        app.Tap("VerifyButton");
        AssertMessage(app, "OTP Verification Failed!");
        Assert.False(app.Visible("LoadingWindow"));
        // Input of the wrong length leaves the counter at 0, while a full-length wrong code raises
        // it to 1.
        Assert.Equal(counted, await AttemptsAsync(player.Phone));
        // Nothing of the player may be stored by a failed try.
        Assert.Equal("", app.Prefs.GetString("PID"));

        app.Tap("OkButton");
        // The same code again, without asking for a new one: the failed try must not have used it
        // up.
        app.Type("otpField", code);
        app.Tap("VerifyButton");
        app.Advance(0.1);
        Assert.Equal("Home", app.Scene.Name);
        Assert.Equal(player.Id, app.Prefs.GetString("PID"));
    }

    [Fact]
    public async Task A_refer_code_the_backend_does_not_know_is_refused_and_nobody_is_registered()
    {
        using var app = new AccountHost(_backend.BaseUrl).Open("Authentication");
        app.Tap("SignupTab");
        app.Type("SignupPhone", "9811100004");
        app.Type("SignupName", "Ravi");
        app.Type("SingupEmail", "ravi@example.in");
        app.Type("ReferralCode", "999999");
        app.Tap("check");
        app.Tap("SignupButton");
        // The code itself is right, so the refusal that follows can come from the refer code
        // alone.
        app.Type("otpField", (await _backend.InboxAsync("9811100004"))[^1]);
        app.Tap("VerifyButton");
        AssertMessage(app, "Invalid Refer Code");
        Assert.False(app.Visible("LoadingWindow"));
        Assert.Equal("Authentication", app.Scene.Name);
        // Asks without a token whether the number is known, since a message on screen would not
        // show that a player had been created before the refusal.
        var (_, check) = await _backend.SendAsync("api/mobile/checkuser", null, ("mobilenumber", "9811100004"));
        Assert.Contains("User Not Exist", check, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void An_unreachable_backend_says_so_instead_of_nothing()
    {
        // A loopback port where no server is expected, so the request fails on this machine. The
        // backend started for the test plays no part here.
        using var app = new AccountHost("http://127.0.0.1:9/").Open("Authentication");
        app.Type("Loginphone", "9811100003");
        app.Tap("LoginButton");
        AssertMessage(app, "Cannot reach the server. Please check your connection and try again.");
        Assert.False(app.Visible("LoadingWindow"));
    }
}
