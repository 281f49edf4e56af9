using Game.Tests.Support;
using LudoTarang.Game;

namespace Game.Tests.Account;

[Collection("Account")]
public sealed class JourneyTests : IAsyncLifetime
{
    private LiveServices _backend = null!;

    public async Task InitializeAsync() => _backend = await LiveServices.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task A_newcomer_signs_up_sees_the_wallet_signs_out_and_is_asked_to_sign_in_at_the_next_start()
    {
        using var app = new AccountHost(_backend.BaseUrl).Open("Splash");
        app.Advance(3.1);
        Assert.Equal("Authentication", app.Scene.Name);

        app.Tap("SignupTab");
        app.Type("SignupPhone", "9000000001");
        app.Type("SignupName", "Ravi");
        app.Type("SingupEmail", "ravi@example.in");
        app.Tap("check");
        app.Tap("SignupButton");
        app.Tap("SmsNotice");
        app.Tap("VerifyButton");
        app.Advance(0.1);
        Assert.Equal("Home", app.Scene.Name);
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
}
