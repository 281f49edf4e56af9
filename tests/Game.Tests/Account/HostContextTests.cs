using LudoTarang.Engine;
using LudoTarang.Game;

namespace Game.Tests.Account;

/// <summary>Several clients in one process: each host has its own addresses, switches and shared record.</summary>
public class HostContextTests
{
    [Fact]
    public void Two_hosts_in_one_process_each_see_only_their_own_backend_development_mode_and_record()
    {
        using var devBackend = AuthenticationTests.SignInBackend();
        using var liveBackend = AuthenticationTests.SignInBackend();
        using var dev = new AccountHost(devBackend, development: true).Open("Authentication");
        using var live = new AccountHost(liveBackend, development: false).Open("Authentication");

        // Both ask for a code, their frames interleaved on one thread.
        dev.Type("Loginphone", "9876543210");
        live.Type("Loginphone", "9876543210");
        dev.Tap("LoginButton");
        live.Tap("LoginButton");

        Assert.Single(devBackend.Calls("api/mobile/sendotp"));
        Assert.Single(liveBackend.Calls("api/mobile/sendotp"));
        // Only the development host reads the development inbox, and only its own backend's.
        Assert.Single(devBackend.Calls("sms/inbox/9876543210"));
        Assert.Empty(liveBackend.Calls("sms/inbox/9876543210"));
        Assert.Equal($"{AuthenticationTests.Code} is your Ludo Tarang verification code. Do not share it with anyone.", dev.TextOf("SmsText"));

        // The usual static names read the context of the host whose frame runs, whichever thread runs it.
        (string Url, bool Dev)? seenByDev = null, seenByLive = null;
        dev.Host.MainThread.Post(() => seenByDev = (StaticStrings.baseURL, StaticStrings.DevelopmentMode));
        live.Host.MainThread.Post(() => seenByLive = (StaticStrings.baseURL, StaticStrings.DevelopmentMode));
        Task.Run(() => live.Host.Step(0)).Wait();
        dev.Host.Step(0);
        Assert.Equal((devBackend.Root, true), seenByDev);
        Assert.Equal((liveBackend.Root, false), seenByLive);

        GameManager.For(dev.Host).TotalCoins = 40;
        Assert.Equal(0, GameManager.For(live.Host).TotalCoins);
        // Outside every frame there is no current host to fall back on.
        Assert.Throws<InvalidOperationException>(() => StaticStrings.baseURL);
        Assert.Null(GameHost.Current);
    }
}
