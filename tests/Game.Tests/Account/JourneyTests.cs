/*
 * Plays whole sign-up and sign-in journeys through the app's screens against a live backend. xUnit
 * builds a fresh instance of the class for each test, so InitializeAsync starts a backend before
 * the test and DisposeAsync ends it afterwards. A test taps and types by node name, moves app time
 * with Advance, then checks the outcome twice: on screen or in Prefs, and in what the backend
 * answers to the stored token.
 */
using Game.Tests.Support;
using LudoTarang.Game;

namespace Game.Tests.Account;

public sealed class JourneyTests : IAsyncLifetime
{
    private LiveServices _backend = null!;

    public async Task InitializeAsync() => _backend = await LiveServices.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task A_newcomer_signs_up_sees_the_wallet_signs_out_and_is_asked_to_sign_in_at_the_next_start()
    {
        using var app = new AccountHost(_backend.BaseUrl).Open("Splash");
        // Without a stored login the splash screen hands over about three seconds in, so 3.1 lands
        // just past the switch.
        app.Advance(3.1);
        Assert.Equal("Authentication", app.Scene.Name);

        app.Tap("SignupTab");
        app.Type("SignupPhone", "9000000001");
        app.Type("SignupName", "Ravi");
        app.Type("SingupEmail", "ravi@example.in");
        app.Tap("check");
        app.Tap("SignupButton");
        // Tapping the notice puts the code into the field, which is why no code is typed before
        // VerifyButton.
        app.Tap("SmsNotice");
        app.Tap("VerifyButton");
        app.Advance(0.1);
        Assert.Equal("Home", app.Scene.Name);
        // Copied before logging out, because logout clears the stored token and the request
        // further down needs the old one to show that it is refused.
        string token = app.Prefs.GetProtected(Api.TokenKey)!;
        var player = new LiveServices.Player(app.Prefs.GetString("PID"), token, "9000000001", "Ravi");
        var details = await _backend.DetailsAsync(player);
        Assert.Equal(("Ravi", "ravi@example.in"), (LiveServices.Text(details, "username"), LiveServices.Text(details, "useremail")));
        Assert.Equal("₹ " + LiveServices.Text(details, "totalcoin"), app.TextOf("coinsText"));

        app.Tap("NoticeOk");
        app.Tap("MoreTab");
        app.Tap("LogoutButton");
        // The backend ended the session, not only the device.
        var (status, _) = await _backend.SendAsync("api/player/details", token, ("playerid", player.Id));
        Assert.Equal(401, status);
        app.Open("Splash");
        app.Advance(3.1);
        Assert.Equal("Authentication", app.Scene.Name);
        Assert.Null(app.Prefs.GetProtected(Api.TokenKey));
        Assert.Empty(app.Crashes);
    }

    [Fact]
    public async Task A_returning_player_signs_in_with_the_code_from_the_notice_and_the_backend_takes_the_token()
    {
        var asha = await _backend.SignUpAsync("Asha", "9000000002");
        using var app = new AccountHost(_backend.BaseUrl).Open("Authentication");
        app.Type("Loginphone", asha.Phone);
        app.Tap("LoginButton");
        Assert.True(app.Visible("OTPWindow"));
        // The newest message is the last in the inbox, hence the index from the end.
        string code = (await _backend.InboxAsync(asha.Phone))[^1];
        Assert.Equal($"{code} is your Ludo Tarang verification code. Do not share it with anyone.", app.TextOf("SmsText"));

        app.Tap("SmsNotice");
        Assert.Equal(code, app.TextOf("otpField"));
        app.Tap("VerifyButton");
        app.Advance(0.1);
        Assert.Equal("Home", app.Scene.Name);
        Assert.Equal((asha.Id, "Asha", 1), (app.Prefs.GetString("PID"), app.Prefs.GetString("g_name"), app.Prefs.GetInt("mylogin")));
        string token = app.Prefs.GetProtected(Api.TokenKey)!;
        // Flushes the preferences to disk first, so the file read next holds the token's entry in
        // its stored form.
        app.Prefs.Save();
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(app.DataDir, "prefs.json")));
        // The home screen shows the wallet the backend answered for that token.
        var details = await _backend.DetailsAsync(asha with { Token = token });
        Assert.Equal("₹ " + LiveServices.Text(details, "totalcoin"), app.TextOf("coinsText"));
        Assert.Empty(app.Crashes);
    }
}
