/*
 * Tests which calls the backend answers for which token. No token, an unknown one, one logged out
 * or one left idle too long gets Unauthorized, while a valid token with somebody else's playerid
 * gets Forbidden or, for the details call, a trimmed answer. Each test starts a backend of its
 * own, so players and sessions do not carry over, and time moves through b.Clock instead of real
 * waiting.
 */
using System.Net;

namespace LudoTarang.Backend.Tests;

public sealed class SessionTests
{
    /// <summary>
    /// One test run per path; an endpoint that needs a token is covered once it is added here.
    /// </summary>
    public static TheoryData<string> Protected =>
    [
        "api/player/details", "api/join/game", "api/join/handgame", "api/gameplay/status", "api/gameplay/handstatus",
        "api/amount/withdraw", "api/player/gamehistory", "api/player/trxhistory", "api/player/wthhistory", "api/payment/history", "api/payment/state",
        "api/player/getludocontest", "api/player/getcricketcontest", "api/player/getleague", "api/player/get_tournaments",
        "api/player/updateprofile", "api/player/updatebank", "api/player/referhistory", "api/player/createchallange",
        "api/player/getchallanges", "api/join/tournament", "api/join/handleague", "api/mobile/logout",
        "api/room/ticket", "api/join/cancel", "api/player/updateleaguepoint", "api/player/update_tornament_score",
    ];

    [Theory, MemberData(nameof(Protected))]
    public async Task WithoutATokenEveryAccountCallIsRefused(string path)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        // The id belongs to a real player, so the refusal comes from the token and not from an
        // unknown account.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.PostAsync(path, null, ("playerid", p.Id))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.PostAsync(path, "forged-token-that-is-long-enough", ("playerid", p.Id))).Status);
    }

    [Theory]
    [InlineData("api/join/game", "bidamount", "0")]
    [InlineData("api/amount/withdraw", "requestAmount", "50")]
    [InlineData("api/player/gamehistory", "x", "")]
    [InlineData("api/player/updateprofile", "username", "Z")]
    [InlineData("api/player/referhistory", "x", "")]
    [InlineData("api/player/playerhistory", "status", "win")]
    public async Task AnotherPlayersIdIsForbidden(string path, string field, string value)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var me = await b.SignUpAsync();
        var other = await b.SignUpAsync();
        // The token is valid and belongs to me; just the playerid is foreign, hence Forbidden
        // rather than Unauthorized.
        var r = await b.PostAsync(path, me.Token, ("playerid", other.Id), (field, value));
        Assert.Equal(HttpStatusCode.Forbidden, r.Status);
    }

    [Fact]
    public async Task AnotherPlayersDetailsShowOnlyNameAndPicture()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var me = await b.SignUpAsync("Me");
        var other = await b.SignUpAsync("Opponent");
        var r = (await b.PostAsync("api/player/details", me.Token, ("playerid", other.Id))).AssertOk();
        Assert.Equal("All Details Fetched Successfully", r.Text("message"));
        var data = r.Json.GetProperty("playerdata");
        // Sorted, so the order in the JSON does not matter; an extra field such as a phone number
        // would break the equality.
        Assert.Equal(["photo", "playerid", "username"], data.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal("Opponent", data.GetProperty("username").GetString());
        Assert.Equal("", r.Text("gameconfig"));
    }

    [Fact]
    public async Task LogoutRevokesTheToken()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        (await b.PostAsync("api/mobile/logout", p.Token)).AssertOk();
        // Still the same playerid and token that sign-up gave, so the logout is what changed the
        // answer.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.PostAsync("api/player/details", p.Token, ("playerid", p.Id))).Status);
    }

    [Fact]
    public async Task TokensExpireAfterThirtyIdleDays()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        // Two gaps of 29 days make 58 since sign-up, yet the token still works: a call restarts
        // the idle time. A gap of 30 days and one minute then ends it.
        b.Clock.Advance(TimeSpan.FromDays(29));
        (await b.PostAsync("api/player/details", p.Token)).AssertOk();
        b.Clock.Advance(TimeSpan.FromDays(29));
        (await b.PostAsync("api/player/details", p.Token)).AssertOk();
        b.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.PostAsync("api/player/details", p.Token)).Status);
    }

    [Theory]
    [InlineData("POST", "api/player/getbots")]
    [InlineData("POST", "api/player/banners")]
    [InlineData("GET", "api/player/leaderboard")]
    [InlineData("GET", "privacy-policy.php?player_id=0123456789ABCDEF")]
    [InlineData("GET", "terms-conditions.php?player_id=0123456789ABCDEF")]
    [InlineData("GET", "about-us")]
    public async Task PublicPathsNeedNoToken(string method, string path)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        // A null token leaves the POST without a session, as in the refusal test above, yet these
        // paths answer.
        var r = method == "GET" ? await b.GetAsync(path) : await b.PostAsync(path, null);
        r.AssertOk();
    }
}
