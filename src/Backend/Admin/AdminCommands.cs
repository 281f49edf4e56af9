/*
 * Runs one operator command against the database and reports the result as text and an exit code.
 * RunAsync reads the options into a dictionary, opens and migrates the database, then picks the
 * verb in a switch whose cases use the local helpers N and S for options and List and Exec for
 * SQL. Money, withdrawals and settlement go through the same classes as the rest of the backend
 * rather than through direct SQL. Exit code 0 means done, 1 refused or mismatched, and 2 a missing
 * or unknown verb. LedgerCheck compares wallets with the ledger for the ledger-check verb.
 */
using System.Globalization;
using Dapper;
using LudoTarang.Backend.Money;
using LudoTarang.Backend.Storage;

namespace LudoTarang.Backend.Admin;

/// <summary>Operator verbs: <c>admin &lt;verb&gt; [--name value ...]</c> against the configured database.</summary>
public static class AdminCommands
{
    public const string Usage = """
        admin verbs:
          list-contests | list-cricket | list-leagues | list-tournaments | list-bots | list-players | list-withdrawals | list-banners
          add-contest --fee N --first N [--second N] --seats 2|4
          add-cricket --fee N --prize N
          add-league --title T --game 1|2 --fee N --spots N --chances N --start-hours H --hours H --pool "1-1:500,2-3:100"
          add-tournament --title T --fee N --prize1 N --prize2 N --prize3 N --players N --rounds N --start-hours H
          add-bot --name T [--picture N]
          add-banner --picture URL-or-banners/N.png [--target URL]
          set-config --key K --value V
          credit-bonus --player ID --amount N
          credit-winnings --player ID --amount N
          withdrawal-paid --id ID | withdrawal-reject --id ID
          ban --player ID | unban --player ID
          settle
          ledger --player ID
          ledger-check
        """;

    public static async Task<int> RunAsync(BackendOptions options, string[] args, TextWriter output)
    {
        // Without a verb the usage is printed before the database is opened or migrated; an
        // unknown verb is only noticed in the switch, after both.
        if (args.Length == 0)
        {
            await output.WriteLineAsync(Usage);
            return 2;
        }
        var a = new Dictionary<string, string>();
        // Options are read as pairs after the verb, so "--fee 50 --first 90" gives fee=50 and
        // first=90. A repeated name keeps its last value, and a last name without a value is
        // dropped and then reported as missing if the verb needs it.
        for (var i = 1; i + 1 < args.Length; i += 2)
            a[args[i].TrimStart('-')] = args[i + 1];
        // Accepts only digits with an optional sign: "-2" parses, while "1,000", "5.0" and " 5"
        // throw FormatException, which the catch below turns into an error line.
        long N(string k) => long.Parse(a.TryGetValue(k, out var v) ? v : throw new ArgumentException($"--{k} is required"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // An option is required unless a fallback is passed; an empty fallback counts as one,
        // which is how add-banner makes --target optional.
        string S(string k, string? fallback = null) => a.TryGetValue(k, out var v) ? v : fallback ?? throw new ArgumentException($"--{k} is required");
        await using var db = Database.Open(options);
        // The schema comes first because seeding and every verb need its tables.
        await Schema.MigrateAsync(db);
        if (options.Seed || options.Dev)
            await Seed.RunAsync(db, options.Clock);
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Times are stored in Unix milliseconds, so the options given in hours are multiplied by
        // this.
        const long hour = 3_600_000;

        async Task List(string sql)
        {
            var rows = await db.ReadAsync(c => c.QueryAsync(sql));
            // Dapper's untyped rows can be read as dictionaries, so any query prints as name=value
            // pairs in column order without a class per table.
            foreach (IDictionary<string, object?> r in rows)
                await output.WriteLineAsync(string.Join("  ", r.Select(kv => $"{kv.Key}={kv.Value}")));
        }

        // The inner lambda discards the row count, so callers learn only that the statement ran
        // without an exception.
        Task Exec(string sql, object p) => db.WriteAsync(async (c, tx) => { await c.ExecuteAsync(sql, p, tx); });

        try
        {
            switch (args[0])
            {
                case "list-contests": await List("SELECT * FROM ludo_contests ORDER BY id"); break;
                case "list-cricket": await List("SELECT * FROM cricket_contests ORDER BY id"); break;
                case "list-leagues": await List("SELECT * FROM leagues ORDER BY id"); break;
                case "list-tournaments": await List("SELECT * FROM tournaments ORDER BY id"); break;
                case "list-bots": await List("SELECT * FROM bots ORDER BY id"); break;
                case "list-banners": await List("SELECT * FROM banners ORDER BY id"); break;
                case "list-players":
                    await List("SELECT p.id, p.phone, p.name, p.banned, w.deposit, w.winnings, w.bonus FROM players p JOIN wallets w ON w.player_id = p.id ORDER BY p.id");
                    break;
                case "list-withdrawals": await List("SELECT * FROM withdrawals ORDER BY id"); break;
                case "ledger":
                    {
                        // Ordering by id lists the rows in the order of their ids, so a balance
                        // can be followed from the first row to the last.
                        var rows = await db.ReadAsync(c => c.QueryAsync(
                            "SELECT id, account, amount, reason, ref, idem_key, created_at FROM ledger WHERE player_id = @p ORDER BY id", new { p = N("player") }));
                        foreach (IDictionary<string, object?> r in rows)
                            await output.WriteLineAsync(string.Join("  ", r.Select(kv => $"{kv.Key}={kv.Value}")));
                        break;
                    }
                case "add-contest":
                    // Four seats are stored as game_type 3 and any other number as 1. Without
                    // --second the second prize is 0.
                    await Exec("INSERT INTO ludo_contests (entry_fee, first_prize, second_prize, game_type) VALUES (@f, @p1, @p2, @t)",
                        new { f = N("fee"), p1 = N("first"), p2 = a.ContainsKey("second") ? N("second") : 0, t = N("seats") == 4 ? 3 : 1 });
                    break;
                case "add-cricket":
                    await Exec("INSERT INTO cricket_contests (entry_fee, prize_pool) VALUES (@f, @p)", new { f = N("fee"), p = N("prize") });
                    break;
                case "add-league":
                    {
                        // The start is relative to the moment of the command: --start-hours 2
                        // --hours 24 opens in 2 hours and ends 26 hours from now. A negative start
                        // lies in the past.
                        var start = now + N("start-hours") * hour;
                        var end = start + N("hours") * hour;
                        // "1-1:500,2-3:100" becomes the tiers (1, 1, 500) and (2, 3, 100). A
                        // single rank may be written without a dash, as in "4:50", because the
                        // first and last pieces are then the same.
                        var tiers = S("pool").Split(',').Select(t =>
                        {
                            var (range, prize) = (t.Split(':')[0], long.Parse(t.Split(':')[1], CultureInfo.InvariantCulture));
                            var ends = range.Split('-');
                            return (From: long.Parse(ends[0], CultureInfo.InvariantCulture), To: long.Parse(ends[^1], CultureInfo.InvariantCulture), Prize: prize);
                        }).ToList();
                        // Both ends of a range are paid and the prize is per rank: 1 × 500 + 2 ×
                        // 100 = 700 for the example in the usage text.
                        var pool = tiers.Sum(t => (t.To - t.From + 1) * t.Prize);
                        // The league and its tiers are written in one transaction, so a bad tier
                        // does not leave a league with half its prizes.
                        await db.WriteAsync(async (c, tx) =>
                        {
                            // The end time also serves as result_at. The first prize is taken from
                            // the first tier listed, so --pool has to begin with rank 1.
                            var id = await c.ExecuteScalarAsync<long>(
                                """
                            INSERT INTO leagues (title, game, entry_fee, prizepool, firstprize, total_spots, total_chances, start_at, end_at, result_at)
                            VALUES (@title, @game, @fee, @pool, @first, @spots, @chances, @start, @end, @end) RETURNING id
                            """, new { title = S("title"), game = N("game"), fee = N("fee"), pool, first = tiers[0].Prize, spots = N("spots"), chances = N("chances"), start, end }, tx);
                            foreach (var t in tiers)
                                await c.ExecuteAsync("INSERT INTO league_pool (league_id, rank_from, rank_to, prize_amount) VALUES (@id, @From, @To, @Prize)",
                                    new { id, t.From, t.To, t.Prize }, tx);
                            await output.WriteLineAsync($"league {id}");
                        });
                        break;
                    }
                case "add-tournament":
                    {
                        var start = now + N("start-hours") * hour;
                        // Each round adds one hour to the end time, so 3 rounds end 10,800,000 ms
                        // after the start.
                        await Exec(
                            """
                        INSERT INTO tournaments (title, entry_fee, prize1, prize2, prize3, no_of_player, total_rounds, start_at, end_at)
                        VALUES (@title, @fee, @p1, @p2, @p3, @players, @rounds, @start, @end)
                        """, new { title = S("title"), fee = N("fee"), p1 = N("prize1"), p2 = N("prize2"), p3 = N("prize3"), players = N("players"), rounds = N("rounds"), start, end = start + N("rounds") * hour });
                        break;
                    }
                case "add-bot":
                    await Exec("INSERT INTO bots (name, picture) VALUES (@n, @p)", new { n = S("name"), p = a.ContainsKey("picture") ? N("picture") : 1 });
                    break;
                case "add-banner":
                    await Exec("INSERT INTO banners (picture, target_url) VALUES (@p, @t)", new { p = S("picture"), t = S("target", "") });
                    break;
                case "set-config":
                    await db.WriteAsync(async (c, tx) =>
                    {
                        // Updates first and inserts only when no row had the key, so the verb
                        // serves both new and existing settings.
                        var n = await c.ExecuteAsync("UPDATE config SET value = @v WHERE key = @k", new { k = S("key"), v = S("value") }, tx);
                        if (n == 0)
                            await c.ExecuteAsync("INSERT INTO config (key, value) VALUES (@k, @v)", new { k = S("key"), v = S("value") }, tx);
                    });
                    break;
                case "credit-bonus":
                    {
                        var player = N("player");
                        var amount = N("amount");
                        // Zero and negative amounts are refused, so this verb cannot be used to
                        // take money away.
                        if (amount <= 0)
                            throw new ArgumentException("--amount must be above 0");
                        // The new GUID gives each run its own identifier, so running the command
                        // twice makes two separate credits, not one repeated.
                        await db.WriteAsync((c, tx) => Ledger.CreditAsync(db, c, tx, player, Account.Bonus, amount, "operator bonus",
                            "admin-bonus:" + Guid.NewGuid().ToString("N"), "admin", now));
                        break;
                    }
                case "credit-winnings":
                    {
                        // A prize paid outside a match (a promotion, a mended result); it is withdrawable.
                        var player = N("player");
                        var amount = N("amount");
                        if (amount <= 0)
                            throw new ArgumentException("--amount must be above 0");
                        await db.WriteAsync((c, tx) => Ledger.CreditAsync(db, c, tx, player, Account.Winnings, amount, "operator prize",
                            "admin-prize:" + Guid.NewGuid().ToString("N"), "admin", now));
                        break;
                    }
                // A Refusal from DecideAsync reaches the catch below and is shown as an error line
                // with exit code 1.
                case "withdrawal-paid": await new Withdrawals(db, new GameConfig(db, options), options).DecideAsync(N("id"), paid: true); break;
                case "withdrawal-reject": await new Withdrawals(db, new GameConfig(db, options), options).DecideAsync(N("id"), paid: false); break;
                case "ban": await Exec("UPDATE players SET banned = 1 WHERE id = @p", new { p = N("player") }); break;
                case "unban": await Exec("UPDATE players SET banned = 0 WHERE id = @p", new { p = N("player") }); break;
                case "settle":
                    {
                        // Under the loop's lock, so a manual run and an instance's loop never settle side by side.
                        var settled = 0;
                        // TryExclusiveAsync only tells whether the work ran, so the count is
                        // carried out through the captured variable.
                        var ran = await db.TryExclusiveAsync(SettlementLoop.LockName, async () =>
                            settled = await new Competitions.Competitions(db, new GameConfig(db, options), options).SettleDueAsync());
                        if (!ran)
                        {
                            await output.WriteLineAsync("settlement is running on an instance now; it will pay what is due");
                            // Returns here so that the final "ok" is not printed for a run that
                            // settled nothing.
                            return 1;
                        }
                        await output.WriteLineAsync("settled " + settled);
                    }
                    break;
                case "ledger-check":
                    {
                        var bad = await LedgerCheck.FindMismatchesAsync(db);
                        foreach (var line in bad)
                            await output.WriteLineAsync(line);
                        await output.WriteLineAsync(bad.Count == 0 ? "ledger ok" : $"{bad.Count} mismatches");
                        // Returns directly, so a script can tell a mismatch from a clean result by
                        // the exit code.
                        return bad.Count == 0 ? 0 : 1;
                    }
                default:
                    await output.WriteLineAsync(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or Refusal)
        {
            // Bad options and refused operations become one line of text; other exceptions, such
            // as database errors, go on to the caller.
            await output.WriteLineAsync("error: " + e.Message);
            return 1;
        }
        // Reached by the verbs that break out of the switch, including the lists, so their output
        // ends with this line.
        await output.WriteLineAsync("ok");
        return 0;
    }
}

/// <summary>
/// Compares each wallet's three stored balances with the sums of its ledger rows, in a single query
/// that changes nothing.
/// </summary>
public static class LedgerCheck
{
    /// <summary>Wallets whose balances differ from the sum of their ledger rows, per account.</summary>
    public static async Task<List<string>> FindMismatchesAsync(Database db) => await db.ReadAsync(async c =>
    {
        // Dapper fills a tuple by position, not by name, so the selected columns must stay in the
        // order of the tuple's elements. COALESCE makes an account without ledger rows count as 0,
        // so an untouched wallet matches.
        var rows = await c.QueryAsync<(long PlayerId, long Deposit, long Winnings, long Bonus, long LDeposit, long LWinnings, long LBonus)>(
            """
            SELECT w.player_id, w.deposit, w.winnings, w.bonus,
              COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.player_id = w.player_id AND l.account = 'deposit'), 0),
              COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.player_id = w.player_id AND l.account = 'winnings'), 0),
              COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.player_id = w.player_id AND l.account = 'bonus'), 0)
            FROM wallets w
            """);
        // One differing account is enough to report the player, with deposit, winnings and bonus
        // in that order: a bonus of 50 against rows adding up to 40 might read "player 7: wallet
        // 100/0/50 ledger 100/0/40".
        return rows.Where(r => r.Deposit != r.LDeposit || r.Winnings != r.LWinnings || r.Bonus != r.LBonus)
            .Select(r => $"player {r.PlayerId}: wallet {r.Deposit}/{r.Winnings}/{r.Bonus} ledger {r.LDeposit}/{r.LWinnings}/{r.LBonus}")
            .ToList();
    });
}
