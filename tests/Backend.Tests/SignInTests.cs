/*
 * Follows the phone sign-in through the HTTP endpoints: checkuser asks about a number, sendotp
 * sends a code, verifyotp swaps the code for a token at login or a proof at sign-up, and
 * registration needs that proof. Send and Verify wrap the middle two, and LatestCodeAsync fetches
 * the code in between. Many tests probe one limit (age of a code, tries per code, sends per
 * number, failures per day, calls per address), using b.Clock where time has to pass. Each test
 * has its own backend, so no counts carry over.
 */
using System.Net;

namespace LudoTarang.Backend.Tests;

public sealed class SignInTests
{
    /// <summary>
    /// The default purpose suits a number without an account; a registered one has to pass "login",
    /// as a sign-up send is answered with a conflict.
    /// </summary>
    private static Task<Reply> Send(TestBackend b, string phone, string purpose = "signup") =>
        b.PostAsync("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", purpose));

    private static Task<Reply> Verify(TestBackend b, string phone, string otp, string purpose = "signup") =>
        b.PostAsync("api/mobile/verifyotp", null, ("mobilenumber", phone), ("otp", otp), ("purpose", purpose));

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task CheckUserAnswersThePhrasesButNeverTheId(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var unknown = await b.PostAsync("api/mobile/checkuser", null, ("mobilenumber", TestBackend.NewPhone()));
        Assert.Equal("User Not Exist !", unknown.Text("message"));

        var p = await b.SignUpAsync("Ravi");
        var known = await b.PostAsync("api/mobile/checkuser", null, ("mobilenumber", p.Phone));
        Assert.Equal("User Already Exist !", known.Text("message"));
        // The answer admits that the account exists but gives away neither id nor name; the body
        // is searched too, in case the name sits in another field.
        Assert.Equal("", known.Text("playerid"));
        Assert.Equal("", known.Text("playername"));
        Assert.DoesNotContain("Ravi", known.Body);
    }

    /// <summary>
    /// One second either side of 600, the ten minutes in seconds; the same right code goes from
    /// accepted to refused.
    /// </summary>
    [Theory]
    [InlineData(599, HttpStatusCode.OK)]
    [InlineData(601, HttpStatusCode.Unauthorized)]
    public async Task CodeLivesTenMinutes(int secondsLater, HttpStatusCode expected)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var phone = TestBackend.NewPhone();
        (await Send(b, phone)).AssertOk();
        var code = await b.LatestCodeAsync(phone);
        b.Clock.Advance(TimeSpan.FromSeconds(secondsLater));
        Assert.Equal(expected, (await Verify(b, phone, code)).Status);
    }

    [Fact]
    public async Task CodeIsAcceptedOnce()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        (await Send(b, p.Phone, "login")).AssertOk();
        var code = await b.LatestCodeAsync(p.Phone);
        var first = (await Verify(b, p.Phone, code, "login")).AssertOk();
        Assert.Equal(p.Id, first.Text("playerid"));
        Assert.Equal("Asha", first.Text("playername"));
        Assert.True(first.Text("token").Length >= 22);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Verify(b, p.Phone, code, "login")).Status);
    }

    [Fact]
    public async Task SixthTryIsRefusedEvenWithTheRightCode()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var phone = TestBackend.NewPhone();
        (await Send(b, phone)).AssertOk();
        var code = await b.LatestCodeAsync(phone);
        // A code that surely differs from the sent one, whichever was drawn.
        var wrong = code == "00000" ? "11111" : "00000";
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Verify(b, phone, wrong)).Status);
        var sixth = await Verify(b, phone, code);
        // The right code now gets TooManyRequests instead of Unauthorized, and no proof comes
        // back: five wrong tries have used the code up.
        Assert.Equal(HttpStatusCode.TooManyRequests, sixth.Status);
        Assert.Equal("", sixth.Text("verification"));
    }

    [Fact]
    public async Task FourthSendWithinTenMinutesIsRefused()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var phone = TestBackend.NewPhone();
        // Sends at minutes 0, 1 and 2; at minute 3 the three still fall within ten minutes and the
        // fourth is refused.
        for (var i = 0; i < 3; i++)
        {
            (await Send(b, phone)).AssertOk();
            b.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Send(b, phone)).Status);
        Assert.Equal(3, (await b.GetAsync("sms/inbox/" + phone)).Json.GetProperty("messages").GetArrayLength());
        // Now minute 11: the send of minute 0 has left the ten-minute span, which makes room for
        // one more.
        b.Clock.Advance(TimeSpan.FromMinutes(8));
        (await Send(b, phone)).AssertOk();
    }

    [Fact]
    public async Task SendsPerCallerAddressAreLimited()
    {
        // New numbers each time, so the limit per number stays out of it and the lowered one per
        // address decides.
        await using var b = await TestBackend.StartAsync("sqlite", o => o.OtpSendsPerAddress = 2);
        (await Send(b, TestBackend.NewPhone())).AssertOk();
        (await Send(b, TestBackend.NewPhone())).AssertOk();
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Send(b, TestBackend.NewPhone())).Status);
    }

    [Fact]
    public async Task ANewCodeReplacesTheOldOne()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var phone = TestBackend.NewPhone();
        (await Send(b, phone)).AssertOk();
        var old = await b.LatestCodeAsync(phone);
        (await b.PostAsync("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", "signup"), ("resend", "1"))).AssertOk();
        var fresh = await b.LatestCodeAsync(phone);
        // Two draws can give the same code; then the old one is also the fresh one and cannot be
        // expected to fail.
        if (old != fresh)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Verify(b, phone, old)).Status);
        (await Verify(b, phone, fresh)).AssertOk();
    }

    [Theory]
    [InlineData("login", "User Not Exist !", HttpStatusCode.NotFound, false)]
    [InlineData("signup", "User Already Exist !", HttpStatusCode.Conflict, true)]
    public async Task SendRefusesTheWrongPurpose(string purpose, string phrase, HttpStatusCode status, bool existing)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        // Login needs an account and sign-up needs a free number, so each row sets up the
        // opposite.
        var phone = existing ? (await b.SignUpAsync()).Phone : TestBackend.NewPhone();
        var r = await Send(b, phone, purpose);
        Assert.Equal(status, r.Status);
        Assert.Equal(phrase, r.Text("message"));
    }

    /// <summary>
    /// Empty, five digits, eleven digits, then two texts of exactly ten characters that a check of
    /// length alone would let through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("98765")]
    [InlineData("98765432101")]
    [InlineData("98765abcde")]
    [InlineData("98765'--;x")]
    public async Task NumbersMustBeTenDigits(string number)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        foreach (var path in new[] { "api/mobile/checkuser", "api/mobile/sendotp" })
        {
            var r = await b.PostAsync(path, null, ("mobilenumber", number), ("purpose", "signup"));
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        }
    }

    [Fact]
    public async Task RegistrationNeedsAVerifiedSignUpCode()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var phone = TestBackend.NewPhone();
        // The verification text was not issued by verifyotp; the checkuser call at the end shows
        // that no account was made despite it.
        var forged = await b.PostAsync("api/mobile/registration", null, ("device_token", "d"), ("email", "a@b.c"),
            ("mobilenumber", phone), ("playername", "X"), ("refer_code", ""), ("verification", "not-a-real-proof-at-all-xx"));
        Assert.Equal("Something is wrong", forged.Text("message"));
        Assert.Equal("", forged.Text("playerid"));
        Assert.Equal("User Not Exist !", (await b.PostAsync("api/mobile/checkuser", null, ("mobilenumber", phone))).Text("message"));
    }

    [Fact]
    public async Task ReferralPaysTheReferrerAndAnUnknownCodeIsRefused()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var referrer = await b.SignUpAsync("Meena");
        var code = (await b.PostAsync("api/player/details", referrer.Token)).Json.GetProperty("playerdata").GetProperty("refer_code").GetString()!;

        var phone = TestBackend.NewPhone();
        (await Send(b, phone)).AssertOk();
        // One proof serves the three registrations below: an invalid refer code leaves it usable,
        // and after the account is made a repeat is refused.
        var proof = (await Verify(b, phone, await b.LatestCodeAsync(phone))).Text("verification");
        (string, string)[] Fields(string refer) =>
            [("device_token", "d"), ("email", "n@b.c"), ("mobilenumber", phone), ("playername", "Nikhil"), ("refer_code", refer), ("verification", proof)];
        Assert.Equal("Invalid Refer Code", (await b.PostAsync("api/mobile/registration", null, Fields("000001"))).Text("message"));
        Assert.Equal("User Created Successfully !", (await b.PostAsync("api/mobile/registration", null, Fields(code))).Text("message"));
        Assert.Equal("Something is wrong", (await b.PostAsync("api/mobile/registration", null, Fields(code))).Text("message"));

        var history = await b.PostAsync("api/player/referhistory", referrer.Token, ("playerid", referrer.Id));
        var entry = Assert.Single(history.Json.GetProperty("referraldata").EnumerateArray());
        Assert.Equal("Nikhil", entry.GetProperty("username").GetString());
        Assert.Equal(5, entry.GetProperty("amount").GetInt64());
        // 15 is the 5 from the history entry on top of 10 the account already had.
        Assert.Equal((0L, 0L, 15L), await b.WalletAsync(referrer));
    }

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ParallelSendsForOneNumberFromManyAddressesStopAtTheLimit(string kind)
    {
        // Fifty clients with one address and one send each stay under 30, so the limit of three
        // per number is what stops them, even with the requests racing each other.
        await using var b = await TestBackend.StartAsync(kind, o => o.OtpSendsPerAddress = 30);
        var phone = TestBackend.NewPhone();
        var clients = Enumerable.Range(2, 50).Select(n => TestBackend.ClientFrom("127.0.0." + n)).ToList();
        try
        {
            var replies = await Task.WhenAll(clients.Select(c =>
                b.PostFromAsync(c, "api/mobile/sendotp", ("mobilenumber", phone), ("purpose", "signup"))));
            Assert.Equal(3, replies.Count(r => r.Text("message") == "OTP Sent"));
            Assert.All(replies.Where(r => r.Text("message") != "OTP Sent"), r => Assert.Equal(HttpStatusCode.TooManyRequests, r.Status));
            Assert.Equal(3, (await b.GetAsync("sms/inbox/" + phone)).Json.GetProperty("messages").GetArrayLength());
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task WrongTriesHaveADailyCeilingPerNumber()
    {
        // Seven is above the five tries a code allows, so reaching it takes two codes: five
        // failures on the first, two on the second.
        await using var b = await TestBackend.StartAsync("sqlite", o => o.OtpFailuresPerNumberPerDay = 7);
        var phone = TestBackend.NewPhone();
        async Task<string> FreshCode()
        {
            (await Send(b, phone)).AssertOk();
            return await b.LatestCodeAsync(phone);
        }
        async Task Wrong(string code, int times)
        {
            var wrong = code == "00000" ? "11111" : "00000";
            for (var i = 0; i < times; i++)
                Assert.Equal(HttpStatusCode.Unauthorized, (await Verify(b, phone, wrong)).Status);
        }

        await Wrong(await FreshCode(), 5);
        // Past ten minutes, the limit on sends per number has nothing left to count from before.
        b.Clock.Advance(TimeSpan.FromMinutes(11));
        var code = await FreshCode();
        await Wrong(code, 2);

        // Two tries spent on this code leave it usable by itself; the day's seventh failure is
        // what refuses it.
        var right = await Verify(b, phone, code);
        Assert.Equal(HttpStatusCode.TooManyRequests, right.Status);
        Assert.Equal("Too Many Failed Attempts Today", right.Text("message"));
        Assert.Equal("", right.Text("verification"));
        b.Clock.Advance(TimeSpan.FromMinutes(11));
        // The daily ceiling blocks new codes too. Two sends so far, each over ten minutes old,
        // rule out the send limit.
        var send = await Send(b, phone);
        Assert.Equal(HttpStatusCode.TooManyRequests, send.Status);
        Assert.Equal("Too Many Failed Attempts Today", send.Text("notice"));

        // A day later the failures no longer count and the whole path works again.
        b.Clock.Advance(TimeSpan.FromDays(1));
        (await Verify(b, phone, await FreshCode())).AssertOk();
    }

    [Fact]
    public async Task NumberChecksAreLimitedPerCallerAddress()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        using var one = TestBackend.ClientFrom("127.0.0.61");
        using var other = TestBackend.ClientFrom("127.0.0.62");
        Task<Reply> Check(HttpClient c) => b.PostFromAsync(c, "api/mobile/checkuser", ("mobilenumber", TestBackend.NewPhone()));
        // Runs up to the configured limit rather than a fixed number; a new number is asked about
        // in each call, so the address is what is counted.
        for (var i = 0; i < b.Options.CheckUserPerAddressPerMinute; i++)
            Assert.Equal("User Not Exist !", (await Check(one)).Text("message"));
        var refused = await Check(one);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("Too Many Requests", refused.Text("message"));
        // A second address is still answered, so the limit belongs to the caller and not to the
        // endpoint.
        Assert.Equal("User Not Exist !", (await Check(other)).Text("message"));
    }
}
