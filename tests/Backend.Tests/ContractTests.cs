/*
 * Drives a running test server over HTTP and checks what the client gets back: JSON keys, exact
 * phrases, status codes, content types and image bytes. Each test starts its own TestBackend and
 * signs up the players it needs, so none relies on another. Several tests of refused input also
 * read the player's details or wallet total afterwards, since a 400 alone does not show that
 * nothing was stored. Upload builds the multipart request that the two picture tests share.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using LudoTarang.Backend.Pictures;

namespace LudoTarang.Backend.Tests;

/// <summary>Each path's reply as the client reads it: keys, phrases and values through their text.</summary>
public sealed class ContractTests
{
    /// <summary>
    /// Names keep the order the server wrote them in, so comparing this array with Assert.Equal
    /// fixes the order too, while Assert.Contains checks presence only.
    /// </summary>
    private static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// Runs once for each storage kind in Db.Kinds, because keys and null values must not depend on
    /// the database behind the server.
    /// </summary>
    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task HomeScreenDetailsCarryEveryKeyTheClientReads(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync("Lata Devi");
        var r = (await b.PostAsync("api/player/details", p.Token, ("playerid", p.Id))).AssertOk();
        Assert.Equal("All Details Fetched Successfully", r.Text("message"));
        var data = r.Json.GetProperty("playerdata");
        foreach (var key in new[] { "playcoin", "totalcoin", "wincoin", "refrelCoin", "username", "useremail", "userphone", "game_played_amount",
                     "game_win_amount", "refer_code", "accountHolder", "accountNumber", "ifsc", "bankname", "photo", "GamePlayed", "twoPlayWin",
                     "FourPlayWin", "HandGamePlayed", "hg_win" })
            Assert.Contains(key, Keys(data));
        // GetProperty throws on a missing key, so a new player's unset bank and photo fields must
        // be present as JSON null, not left out.
        Assert.Equal(JsonValueKind.Null, data.GetProperty("accountHolder").ValueKind);
        Assert.Equal(JsonValueKind.Null, data.GetProperty("photo").ValueKind);
        var config = r.Json.GetProperty("gameconfig");
        foreach (var key in new[] { "signup_bonus", "website_name", "game_time", "min_withdraw", "commission", "bot_win_per", "bot_status", "notification" })
            Assert.Contains(key, Keys(config));
        Assert.Equal([5L, 10, 15, 20, 50, 100], r.Json.GetProperty("bidvalues").EnumerateArray().Select(v => v.GetProperty("entry_fee").GetInt64()));
    }

    /// <summary>
    /// The counts add up: 5 contests of type 1 and 4 of type 3 make the 9 that ALL returns, so
    /// adding a contest changes two rows.
    /// </summary>
    [Theory]
    [InlineData("ALL", 9, "")]
    [InlineData("1", 5, "1")]
    [InlineData("3", 4, "3")]
    public async Task LudoContestsFilterByTableSize(string type, int count, string onlyType)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var list = (await b.PostAsync("api/player/getludocontest", p.Token, ("type", type))).Json.GetProperty("ludobidlist").EnumerateArray().ToList();
        Assert.Equal(count, list.Count);
        Assert.All(list, c => Assert.Equal(["entry_fee", "first_prize", "second_prize", "game_type"], Keys(c)));
        if (onlyType.Length > 0)
            Assert.All(list, c => Assert.Equal(onlyType, c.GetProperty("game_type").GetString()));
        // A fee of 10 has first prize 18 in type 1 but 26 in type 3, so mixing up the two tables
        // fails here. The ALL row looks for the 18.
        Assert.Contains(list, c => c.GetProperty("entry_fee").GetString() == "10" && c.GetProperty("first_prize").GetString() == (type == "3" ? "26" : "18"));
    }

    [Fact]
    public async Task BotsAndTheirStockPicturesAreServed()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var bots = (await b.PostAsync("api/player/getbots", null)).Json.GetProperty("bots").EnumerateArray().ToList();
        Assert.True(bots.Count >= 27);
        Assert.Equal(bots.Count, bots.Select(x => x.GetProperty("username").GetString()).Distinct().Count());
        var photo = bots[4].GetProperty("photo").GetString()!;
        Assert.StartsWith(b.BaseUrl + "avatars/", photo);
        var bytes = await b.Http.GetByteArrayAsync(photo);
        Assert.Equal("png", Art.Sniff(bytes));
        // Fetches pictures 1 to 27 by number, whether or not a bot uses them. GetByteArrayAsync
        // throws on an error status, so a missing picture fails the test.
        for (var n = 1; n <= 27; n++)
            Assert.Equal("png", Art.Sniff(await b.Http.GetByteArrayAsync($"{b.BaseUrl}avatars/{n}.png")));
    }

    [Fact]
    public async Task BannersPolicyTextsAndPages()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var banners = (await b.PostAsync("api/player/banners", null, ("playerid", ""))).Json.GetProperty("banners").EnumerateArray().ToList();
        Assert.Equal(3, banners.Count);
        Assert.Contains(banners, x => x.GetProperty("target_url").GetString() == "");
        Assert.Equal("png", Art.Sniff(await b.Http.GetByteArrayAsync(banners[0].GetProperty("url").GetString())));
        // The .php address answers plain text, while privacy-policy without the extension answers
        // HTML in the loop below, so the two routes must stay apart.
        var privacy = await b.Http.GetAsync(b.BaseUrl + "privacy-policy.php?player_id=0123456789ABCDEF");
        Assert.Equal("text/plain", privacy.Content.Headers.ContentType!.MediaType);
        Assert.StartsWith("Privacy Policy", await privacy.Content.ReadAsStringAsync());
        foreach (var page in new[] { "terms-condition", "privacy-policy", "about-us" })
            Assert.Equal("text/html", (await b.Http.GetAsync(b.BaseUrl + page)).Content.Headers.ContentType!.MediaType);
    }

    [Fact]
    public async Task LeaderboardRanksByWinnings()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var small = await b.SignUpAsync("Small");
        var big = await b.SignUpAsync("Big");
        // Small plays first and Big second, the reverse of the expected board, so play order
        // cannot pass for ranking. Fees of 5 and 50 bring winnings of 9 and 90.
        foreach (var (p, fee) in new[] { (small, 5L), (big, 50L) })
        {
            await b.DepositAsync(p, 100);
            await b.PlayAsync("m" + p.Id, [p], 1, [0], fee);
        }
        var board = (await b.GetAsync("api/player/leaderboard")).Json.GetProperty("leaderboard").EnumerateArray().ToList();
        Assert.Equal(["Big:90", "Small:9"], board.Select(e => e.GetProperty("username").GetString() + ":" + e.GetProperty("wincoin").GetString()));
        Assert.Equal(JsonValueKind.Null, board[0].GetProperty("photo").ValueKind);
    }

    /// <summary>
    /// A fee must be plain digits: +10 is refused although a default integer parse would take it.
    /// The 23-digit row overflows 64 bits, and 100001 parses but is still refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("10.5")]
    [InlineData("+10")]
    [InlineData("99999999999999999999999")]
    [InlineData("100001")]
    [InlineData("10; DROP TABLE wallets")]
    [InlineData("<b>10</b>")]
    public async Task ABadFeeIsRefusedAndChangesNothing(string fee)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        // With 110 in the wallet a fee of 10 is affordable, so rows such as +10 are refused for
        // their text and not for lack of money.
        await b.DepositAsync(p, 100);
        foreach (var path in new[] { "api/join/game", "api/join/handgame" })
        {
            var r = await b.PostAsync(path, p.Token, ("playerid", p.Id), ("bidamount", fee), ("roomcode", ""), ("game_name", "Classic Mode"));
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
            Assert.NotEqual("", r.Text("message"));
        }
        // The signup bonus of 10 plus the deposit of 100: neither route took a fee. GamePlayed
        // staying at 0 shows that no game was counted either.
        Assert.Equal(110, await b.TotalAsync(p));
        var details = await b.PostAsync("api/player/details", p.Token);
        Assert.Equal(0, details.Json.GetProperty("playerdata").GetProperty("GamePlayed").GetInt64());
    }

    [Theory]
    [InlineData("roomcode", 41)]
    [InlineData("game_name", 41)]
    public async Task OverlongTextIsRefused(string field, int length)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var fields = new Dictionary<string, string> { ["playerid"] = p.Id, ["bidamount"] = "0", ["roomcode"] = "", ["game_name"] = "Classic Mode" };
        fields[field] = new string('x', length);
        var r = await b.PostAsync("api/join/game", p.Token, fields.Select(kv => (kv.Key, kv.Value)).ToArray());
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
    }

    /// <summary>
    /// Markup in a name is accepted and must come back from the details unchanged. The last three
    /// rows each spoil one field, so each refusal has a single cause.
    /// </summary>
    [Theory]
    [InlineData("Ravi Kumar", "ravi@example.com", true, HttpStatusCode.OK)]
    [InlineData("<script>alert(1)</script>", "x@y.z", true, HttpStatusCode.OK)]
    [InlineData("", "x@y.z", true, HttpStatusCode.BadRequest)]
    [InlineData("Ravi", "not-an-email", true, HttpStatusCode.BadRequest)]
    [InlineData("Ravi", "r@e.com", false, HttpStatusCode.BadRequest)]
    public async Task ProfileUpdate(string name, string email, bool validPhone, HttpStatusCode expected)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var r = await b.PostAsync("api/player/updateprofile", p.Token, ("playerid", p.Id), ("username", name), ("useremail", email),
            ("userphone", validPhone ? p.Phone : "12345"));
        Assert.Equal(expected, r.Status);
        var data = (await b.PostAsync("api/player/details", p.Token)).Json.GetProperty("playerdata");
        // A refused update must leave Asha, the name SignUpAsync gives by default. In the rows
        // with a bad email or phone, the valid name must not be saved on its own.
        Assert.Equal(expected == HttpStatusCode.OK ? name : "Asha", data.GetProperty("username").GetString());
        if (expected == HttpStatusCode.OK)
            Assert.Equal("Profile Updated Successfully", r.Text("message"));
    }

    [Fact]
    public async Task AProfileCannotTakeAnotherPlayersNumber()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var other = await b.SignUpAsync();
        var r = await b.PostAsync("api/player/updateprofile", p.Token, ("playerid", p.Id), ("username", "A"), ("useremail", "a@b.c"), ("userphone", other.Phone));
        // The number is well formed but belongs to another player, hence 409 and not the 400 given
        // for malformed fields.
        Assert.Equal(HttpStatusCode.Conflict, r.Status);
    }

    [Theory]
    [InlineData("12345678901", "SBIN0001234", HttpStatusCode.OK)]
    [InlineData("1234", "SBIN0001234", HttpStatusCode.BadRequest)]
    [InlineData("12345678901", "SBIN000123", HttpStatusCode.BadRequest)]
    [InlineData("12345678'01", "SBIN0001234", HttpStatusCode.BadRequest)]
    public async Task BankDetails(string account, string ifsc, HttpStatusCode expected)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var r = await b.PostAsync("api/player/updatebank", p.Token, ("playerid", p.Id), ("bankname", "SBI"), ("ac_no", account), ("ifsc", ifsc), ("holder", "Asha"));
        Assert.Equal(expected, r.Status);
        var data = (await b.PostAsync("api/player/details", p.Token)).Json.GetProperty("playerdata");
        // GetString returns null for a JSON null, so a refused row proves that no account number
        // was stored.
        Assert.Equal(expected == HttpStatusCode.OK ? account : null, data.GetProperty("accountNumber").GetString());
    }

    private static async Task<Reply> Upload(TestBackend b, TestBackend.Player p, byte[] bytes)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(p.Id), "playerid");
        var file = new ByteArrayContent(bytes);
        // The declared type is image/jpg whatever the bytes are, and the file name below climbs
        // out of its folder, so a server that relied on either would misjudge or misplace the
        // picture.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(file, "profile_img", "../../etc/pp" + p.Id + ".jpg");
        using var request = new HttpRequestMessage(HttpMethod.Post, b.BaseUrl + "api/player/profile/image/update") { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        using var response = await b.Http.SendAsync(request);
        return await Reply.ReadAsync(response);
    }

    [Fact]
    public async Task APngProfilePictureIsStoredUnderTheServersName()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var png = Art.Avatar(7);
        Assert.Equal("Image Updated", (await Upload(b, p, png)).Text("notice"));
        var photo = (await b.PostAsync("api/player/details", p.Token)).Json.GetProperty("playerdata").GetProperty("photo").GetString()!;
        // The address is built from the player's id and keeps nothing of the uploaded folders. It
        // ends in .jpg although the bytes are PNG, and those must come back unchanged.
        Assert.Equal($"{b.BaseUrl}profile/pp{p.Id}.jpg", photo);
        Assert.Equal(png, await b.Http.GetByteArrayAsync(photo));
        // The slash is written as %2F so that the client does not fold the dots away before
        // sending. The server must answer 404 for the database file.
        Assert.Equal(HttpStatusCode.NotFound, (await b.Http.GetAsync(b.BaseUrl + "profile/..%2Fbackend.db")).StatusCode);
    }

    [Theory]
    [InlineData("gif")]
    [InlineData("empty")]
    [InlineData("huge")]
    public async Task OtherPicturesAreRefused(string what)
    {
        // Lowering the limit to 65,536 bytes lets a modest body exceed it: the huge case sends 8 +
        // 71,680 = 71,688 bytes.
        await using var b = await TestBackend.StartAsync("sqlite", o => o.MaxPictureBytes = 64 * 1024);
        var p = await b.SignUpAsync();
        // The huge case opens with the eight-byte PNG signature, so its head alone does not give
        // it away as the GIF's does.
        var bytes = what switch
        {
            "gif" => "GIF89a........"u8.ToArray(),
            "empty" => [],
            _ => [.. Art.Avatar(1).Take(8), .. new byte[70 * 1024]],
        };
        var r = await Upload(b, p, bytes);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Equal(JsonValueKind.Null, (await b.PostAsync("api/player/details", p.Token)).Json.GetProperty("playerdata").GetProperty("photo").ValueKind);
    }
}
