using LudoTarang.Game;

namespace Game.Tests.Account;

public class JourneyTests
{
    [Fact]
    public void A_newcomer_signs_up_sees_the_wallet_signs_out_and_is_asked_to_sign_in_at_the_next_start()
    {
        using var backend = AuthenticationTests.SignInBackend().On("api/mobile/logout", "{\"message\":\"Logged Out\"}");
        using var app = new AccountHost(backend).Open("Splash");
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
        Assert.Equal("₹ 150", app.TextOf("coinsText"));
        Assert.All(backend.Calls("api/player/details"), r => Assert.Equal(("8", "Bearer tok-new"), (r["playerid"], r.Auth)));

        app.Tap("NoticeOk");
        app.Tap("MoreTab");
        app.Tap("LogoutButton");
        Assert.Equal("Bearer tok-new", backend.Calls("api/mobile/logout").Single().Auth);
        app.Open("Splash");
        app.Advance(3.1);
        Assert.Equal("Authentication", app.Scene.Name);
        Assert.Null(app.Prefs.GetProtected(Api.TokenKey));
        Assert.Empty(backend.Errors);
        Assert.Empty(app.Crashes);
    }
}
