using Game.Tests.Support;
using LudoTarang.Backend;
using LudoTarang.Engine;
using LudoTarang.Game.Account;

namespace Game.Tests.Account;

/// <summary>The sign-in screen against the real backend on loopback: each refusal shows its own message.</summary>
public sealed class SignInRefusalTests : IAsyncLifetime
{
    private LiveServices _backend = null!;

    public async Task InitializeAsync()
        => _backend = await LiveServices.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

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
            if (app.TextOf("DilogDescription").StartsWith("Too Many", StringComparison.Ordinal)) break;
            AssertMessage(app, "OTP Verification Failed!");
            app.Tap("OkButton");
        }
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
            app.Tap("ChangeNumber");
        }
        app.Tap("SignupButton");
        Assert.False(app.Visible("OTPWindow"));
        Assert.Equal("OTP Sending Failed", app.TextOf("Dialogtitle"));
        AssertMessage(app, "Too Many Requests: please wait a few minutes before asking for another code.");
    }

    [Fact]
    public void An_unreachable_backend_says_so_instead_of_nothing()
    {
        using var app = new AccountHost("http://127.0.0.1:9/").Open("Authentication");
        app.Type("Loginphone", "9811100003");
        app.Tap("LoginButton");
        AssertMessage(app, "Cannot reach the server. Please check your connection and try again.");
        Assert.False(app.Visible("LoadingWindow"));
    }
}
