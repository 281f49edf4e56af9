/*
 * Runs two backends, A and B, in one process on one fresh PostgreSQL database and checks that
 * limits, payments and sessions hold across both. StartAsync gives the two the same keys and
 * manual clock but separate data folders, so they do not share state through files. The tests
 * spread calls with Pair.Of and then count the outcome in replies, in wallets or directly in the
 * tables through QueryAsync. The settlement test also holds the exclusive turn by hand to show
 * that no other round pays meanwhile. PostgresFact skips them when no server is configured.
 */
using System.Net;
using System.Net.Http.Headers;
using Dapper;
using LudoTarang.Backend.Pictures;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace LudoTarang.Backend.Tests;

/// <summary>
/// A Fact that decides in its constructor whether to run: without a PostgreSQL setting the test is
/// reported as skipped rather than failed.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Db.Postgres))
            Skip = "several instances need PostgreSQL: set LT_TEST_POSTGRES";
    }
}

/// <summary>Two backend instances on one PostgreSQL database, started together, answering as one would.</summary>
public sealed class SeveralInstancesTests
{
    private sealed class Pair : IAsyncDisposable
    {
        public required TestBackend A { get; init; }
        public required TestBackend B { get; init; }
        public required string ConnectionString { get; init; }
        /// <summary>
        /// Both instances were given the same clock object, so moving A's time moves B's as well.
        /// </summary>
        public ManualClock Clock => A.Clock;

        /// <summary>A, B, A, B, ...: the instance the <paramref name="n"/>-th caller reaches.</summary>
        public TestBackend Of(int n) => n % 2 == 0 ? A : B;

        /// <summary>
        /// Goes to the database on a connection of its own, past both backends, so it sees what has
        /// been committed.
        /// </summary>
        public async Task<T> QueryAsync<T>(string sql, object? args = null)
        {
            await using var c = new NpgsqlConnection(ConnectionString);
            return await c.ExecuteScalarAsync<T>(sql, args) ?? throw new InvalidOperationException(sql);
        }

        public async ValueTask DisposeAsync()
        {
            await A.DisposeAsync();
            await B.DisposeAsync();
        }
    }

    private static async Task<Pair> StartAsync(Action<BackendOptions>? configure = null)
    {
        var cs = new NpgsqlConnectionStringBuilder(await TestBackend.CreatePostgresDatabaseAsync()) { MaxPoolSize = 20 }.ConnectionString;
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        // Created once, outside Options(), so that a ticket or report valid at one instance is
        // valid at the other.
        var ticketKey = RoomService.Protocol.RoomTickets.NewKey();
        var reportKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // Called once per instance: the data folder differs on each call, while database, clock
        // and keys are shared. configure therefore runs twice.
        BackendOptions Options()
        {
            var o = new BackendOptions
            {
                DataDir = Path.Combine(Path.GetTempPath(), "lt-backend-tests", Guid.NewGuid().ToString("N")),
                Database = "postgres:" + cs,
                Dev = true,
                Clock = clock,
                RoomTicketKey = ticketKey,
                ReportKey = reportKey,
                OtpSendsPerAddress = 100_000,
            };
            configure?.Invoke(o);
            return o;
        }
        // Started at the same moment: both migrate and seed the empty database.
        var both = await Task.WhenAll(TestBackend.StartAsync(Options()), TestBackend.StartAsync(Options()));
        return new Pair { A = both[0], B = both[1], ConnectionString = cs };
    }

    private static async Task<List<TestBackend.Player>> PlayersAsync(Pair pair, int count, long deposit)
    {
        var players = new List<TestBackend.Player>();
        for (var i = 0; i < count; i++)
        {
            // Sign-up and deposit go to different instances, so the deposit depends on an account
            // the other one wrote. Done one after another, which keeps players[i] the i-th to
            // register.
            players.Add(await pair.Of(i).SignUpAsync("P" + i));
            if (deposit > 0)
                await pair.Of(i + 1).DepositAsync(players[^1], deposit);
        }
        return players;
    }

    [PostgresFact]
    public async Task FiftyParallelCodeRequestsForOneNumberAcrossBothSendThree()
    {
        await using var pair = await StartAsync();
        // Had both instances seeded the empty database, the bots would be there twice.
        Assert.Equal(Storage.Seed.BotNames.Length, await pair.QueryAsync<long>("SELECT COUNT(*) FROM bots"));
        var phone = TestBackend.NewPhone();
        // Fifty loopback addresses, one per client, and a raised limit per address leave the limit
        // per number as the one that counts.
        var clients = Enumerable.Range(2, 50).Select(n => TestBackend.ClientFrom("127.0.0." + n)).ToList();
        try
        {
            var replies = await Task.WhenAll(clients.Select((c, i) =>
                pair.Of(i).PostFromAsync(c, "api/mobile/sendotp", ("mobilenumber", phone), ("purpose", "signup"))));
            // Which three win is open; the other 47 must be refused for the limit and not fail
            // some other way.
            Assert.Equal(3, replies.Count(r => r.Text("message") == "OTP Sent"));
            Assert.All(replies.Where(r => r.Text("message") != "OTP Sent"), r => Assert.Equal(HttpStatusCode.TooManyRequests, r.Status));
            // Each instance's development inbox holds what it sent; together, three codes.
            var inboxes = await Task.WhenAll(pair.A.GetAsync("sms/inbox/" + phone), pair.B.GetAsync("sms/inbox/" + phone));
            Assert.Equal(3, inboxes.Sum(i => i.Json.GetProperty("messages").GetArrayLength()));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [PostgresFact]
    public async Task LeaguesAndTournamentsAreSettledOnceWhileBothLoopsRun()
    {
        await using var pair = await StartAsync(o => o.SettleEvery = TimeSpan.FromMilliseconds(20));
        var output = new StringWriter();
        // Both contests cost 5. The league runs one hour and pays 100 and 40 to ranks one and two;
        // the tournament pays 70 and 30.
        await Admin.AdminCommands.RunAsync(pair.A.Options, ["add-league", "--title", "Night", "--game", "2", "--fee", "5", "--spots", "5",
            "--chances", "1", "--start-hours", "0", "--hours", "1", "--pool", "1-1:100,2-2:40"], output);
        await Admin.AdminCommands.RunAsync(pair.A.Options, ["add-tournament", "--title", "Cup", "--fee", "5", "--prize1", "70", "--prize2", "30",
            "--prize3", "0", "--players", "5", "--rounds", "1", "--start-hours", "0"], output);
        var league = await pair.QueryAsync<long>("SELECT id FROM leagues WHERE title = 'Night'");
        var tournament = await pair.QueryAsync<long>("SELECT id FROM tournaments WHERE title = 'Cup'");
        var players = await PlayersAsync(pair, 2, 20);
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            (await pair.Of(i).PostAsync("api/join/handleague", p.Token, ("league_id", league.ToString()), ("bidamount", "5"))).AssertOk();
            (await pair.Of(i + 1).PostAsync("api/join/tournament", p.Token, ("league_id", tournament.ToString()), ("bidamount", "5"), ("isbot", "0"))).AssertOk();
        }
        var loopA = pair.A.Running.Services.GetRequiredService<SettlementLoop>();
        var loopB = pair.B.Running.Services.GetRequiredService<SettlementLoop>();
        Task<long> Settled(string table, long id) => pair.QueryAsync<long>($"SELECT settled FROM {table} WHERE id = @id", new { id });

        // While B is in a round, A's rounds (its loop's and this one) find the turn taken and pay nothing.
        var hold = new TaskCompletionSource();
        // inRound tells the test that B's callback has the turn; hold keeps that callback, and so
        // the turn, until the test lets go.
        var inRound = new TaskCompletionSource();
        var dbB = pair.B.Running.Services.GetRequiredService<Storage.Database>();
        // held becomes false when the turn was taken by another round, and the loop tries again.
        // Once the callback runs, inRound completes first and ends the loop with held still open.
        Task<bool> held;
        // A loop may be in a round of its own; try again until this one is the round in progress.
        do
            held = dbB.TryExclusiveAsync(SettlementLoop.LockName, async () =>
            {
                inRound.TrySetResult();
                await hold.Task;
            });
        while (await Task.WhenAny(held, inRound.Task) == held && !await held);
        try
        {
            // After two hours the contests are due, so the zeros below come from the turn being
            // held and not from a lack of work.
            pair.Clock.Advance(TimeSpan.FromHours(2));
            Assert.False(await loopA.RunOnceAsync());
            var said = new StringWriter();
            Assert.Equal(1, await Admin.AdminCommands.RunAsync(pair.A.Options, ["settle"], said));
            Assert.StartsWith("settlement is running on an instance now", said.ToString());
            Assert.Equal(0, await Settled("leagues", league));
            Assert.Equal(0, await Settled("tournaments", tournament));
        }
        finally
        {
            // In finally, so a failed check still frees the turn; otherwise the callback would
            // wait without end.
            hold.TrySetResult();
        }
        Assert.True(await held);

        // Both loops keep running, and twenty more rounds start at once on the two instances.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => (i % 2 == 0 ? loopA : loopB).RunOnceAsync()));
        // Rounds that find the turn taken return without paying, so the flags are polled for up to
        // 200 times 50 ms.
        for (var wait = 0; wait < 200 && (await Settled("leagues", league) == 0 || await Settled("tournaments", tournament) == 0); wait++)
            await Task.Delay(50);
        // Twenty more rounds after the settling: any that paid again would show in the counts
        // below.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => (i % 2 == 0 ? loopA : loopB).RunOnceAsync()));

        Assert.Equal(1, await Settled("leagues", league));
        Assert.Equal(1, await Settled("tournaments", tournament));
        // Two winners give two ledger rows; a second settlement would make four.
        Assert.Equal(2, await pair.QueryAsync<long>("SELECT COUNT(*) FROM ledger WHERE ref = @r AND reason = 'prize:league'", new { r = "league:" + league }));
        Assert.Equal(2, await pair.QueryAsync<long>("SELECT COUNT(*) FROM ledger WHERE ref = @r AND reason = 'prize:tournament'", new { r = "tournament:" + tournament }));
        // No scores were sent; the player who joined first takes the first prize in both contests.
        Assert.Equal(100 + 70, (await pair.B.WalletAsync(players[0])).Winnings);
        Assert.Equal(40 + 30, (await pair.A.WalletAsync(players[1])).Winnings);
    }

    [PostgresFact]
    public async Task TwentyParallelJoinsOfTheLastTwoSpotsSeatTwo()
    {
        await using var pair = await StartAsync();
        var output = new StringWriter();
        await Admin.AdminCommands.RunAsync(pair.A.Options, ["add-league", "--title", "Small", "--game", "2", "--fee", "5", "--spots", "5",
            "--chances", "1", "--start-hours", "0", "--hours", "5", "--pool", "1-1:10"], output);
        var league = (await pair.QueryAsync<long>("SELECT id FROM leagues WHERE title = 'Small'")).ToString();
        var players = await PlayersAsync(pair, 23, 10);
        Task<Reply> Join(int i) => pair.Of(i).PostAsync("api/join/handleague", players[i].Token, ("league_id", league), ("bidamount", "5"));
        // Three joins in turn leave two of the five spots; players 3 to 22 then compete for those
        // at once.
        for (var i = 0; i < 3; i++)
            (await Join(i)).AssertOk();

        var replies = await Task.WhenAll(Enumerable.Range(3, 20).Select(Join));
        Assert.Equal(2, replies.Count(r => r.Text("notice") == "Coin Updated"));
        Assert.All(replies.Where(r => r.Text("notice") != "Coin Updated"), r =>
        {
            Assert.Equal(HttpStatusCode.Conflict, r.Status);
            Assert.Equal("League Full", r.Text("message"));
        });
        Assert.Equal(5, await pair.QueryAsync<long>("SELECT COUNT(*) FROM league_members WHERE league_id = @id", new { id = long.Parse(league) }));
        var totals = await Task.WhenAll(players.Select((p, i) => pair.Of(i).TotalAsync(p)));
        // 23 accounts hold 10 deposited and 10 they started with, 460 together; five fees of 5
        // leave 435, so the 18 refused players paid nothing.
        Assert.Equal(23 * (10 + 10) - 5 * 5, totals.Sum());
    }

    [PostgresFact]
    public async Task ParallelWithdrawalsOnBothLeaveOnePending()
    {
        await using var pair = await StartAsync();
        var players = await PlayersAsync(pair, 5, 0);
        foreach (var p in players)
            Assert.Equal(0, await Admin.AdminCommands.RunAsync(pair.A.Options, ["credit-winnings", "--player", p.Id, "--amount", "100"], new StringWriter()));

        // The replies come out as A then B for each player, in player order, which the Skip and
        // Take below rely on.
        var replies = await Task.WhenAll(players.SelectMany(p => new[] { pair.A, pair.B }.Select(b =>
            b.PostAsync("api/amount/withdraw", p.Token, ("playerid", p.Id), ("withdrawmethod", "upi"), ("requestAmount", "60"), ("upi_id", "p@upi")))));
        for (var i = 0; i < players.Count; i++)
        {
            // Either instance may win, so the phrases are sorted. The loser is also answered with
            // OK; the notice carries the refusal.
            var mine = replies.Skip(2 * i).Take(2).Select(r => r.AssertOk().Text("notice")).Order().ToArray();
            Assert.Equal(["Already Requested", "Final Amount Update"], mine);
            Assert.Equal(40, (await pair.Of(i).WalletAsync(players[i])).Winnings);
            Assert.Equal(1, await pair.QueryAsync<long>("SELECT COUNT(*) FROM withdrawals WHERE player_id = @p AND status = 0", new { p = long.Parse(players[i].Id) }));
        }
    }

    [PostgresFact]
    public async Task WhatOneInstanceRecordsTheOtherHonours()
    {
        await using var pair = await StartAsync();
        var p = (await PlayersAsync(pair, 1, 10))[0];

        // The number checks of one address count on both instances together.
        using (var caller = TestBackend.ClientFrom("127.0.0.71"))
        {
            // Uses up the limit with calls to A and B in turn; were each counting alone, both
            // would still accept more.
            for (var i = 0; i < pair.A.Options.CheckUserPerAddressPerMinute; i++)
                Assert.Equal(HttpStatusCode.OK, (await pair.Of(i).PostFromAsync(caller, "api/mobile/checkuser", ("mobilenumber", TestBackend.NewPhone()))).Status);
            foreach (var b in new[] { pair.A, pair.B })
                Assert.Equal(HttpStatusCode.TooManyRequests, (await b.PostFromAsync(caller, "api/mobile/checkuser", ("mobilenumber", TestBackend.NewPhone()))).Status);
            pair.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(HttpStatusCode.OK, (await pair.B.PostFromAsync(caller, "api/mobile/checkuser", ("mobilenumber", TestBackend.NewPhone()))).Status);
        }

        // A picture uploaded through A is served by B.
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(p.Id), "playerid");
        var file = new ByteArrayContent(Art.Png(4, 4, [.. Enumerable.Repeat((byte)200, 64)]));
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "profile_img", "me.png");
        using var upload = new HttpRequestMessage(HttpMethod.Post, pair.A.BaseUrl + "api/player/profile/image/update") { Content = form };
        upload.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        using (var uploaded = await pair.A.Http.SendAsync(upload))
            Assert.Equal(HttpStatusCode.OK, uploaded.StatusCode);
        // A's data folder is not B's, so the picture cannot come from a shared directory. The type
        // follows the uploaded content, not the .jpg in the path.
        using var served = await pair.B.Http.GetAsync($"{pair.B.BaseUrl}profile/pp{p.Id}.jpg");
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal("image/png", served.Content.Headers.ContentType?.MediaType);

        // A session ended on A is refused by B once B's two-second memory of it has passed.
        (await pair.B.PostAsync("api/player/details", p.Token)).AssertOk();
        (await pair.A.PostAsync("api/mobile/logout", p.Token)).AssertOk();
        // The call to B before the logout puts the session in its memory; without it the refusal
        // would not show that this memory runs out.
        pair.Clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(HttpStatusCode.Unauthorized, (await pair.B.PostAsync("api/player/details", p.Token)).Status);
    }
}
