using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dapper;
using LudoTarang.Backend.Accounts;
using LudoTarang.Backend.Storage;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Backend.Money;

/// <summary>One seat of a result report, in seat order. <see cref="PlayerId"/> is null for a computer seat.</summary>
public sealed record ReportSeat(long? PlayerId, bool Bot, long Points, int Place, long Entry);

/// <summary>A finished match as the room service reports it; league points and tournament scores are per seat.</summary>
public sealed record MatchReport(string Room, string MatchId, string MatchKey, string Outcome, ReportSeat[] Seats, int[] Winners,
    long[] LeaguePoints, long[] TournamentScores);

public static class Outcomes
{
    public const string Win = "win";
    public const string Tie = "tie";
    public const string Void = "void";
}

/// <summary>What a player's newest entry came to: its state and what its report paid.</summary>
public sealed record EntryOutcome(string State, long Prize, Wallet Wallet)
{
    public bool Done => State is EntryStates.Settled or EntryStates.Refunded;
}

/// <summary>
/// Money follows the room service: it claims entries when a match starts and reports the result, which settles every
/// entry that match claimed, once per match id. Entries no match will settle are refunded.
/// </summary>
public sealed class Settlement(Database db, BackendOptions options)
{
    public static readonly TimeSpan UnclaimedLife = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan UnreportedLife = TimeSpan.FromHours(3);

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private sealed class EntryRow
    {
        public long Id { get; set; }
        public long PlayerId { get; set; }
        public long Fee { get; set; }
        public string MatchKey { get; set; } = "";
        public string State { get; set; } = "";
        public string? MatchId { get; set; }
        public long Prize { get; set; }
    }

    private sealed class StoredRow
    {
        public string Digest { get; set; } = "";
        public string Prizes { get; set; } = "";
    }

    /// <summary>Claims open entries of <paramref name="key"/> for a match; an entry already claimed by it stays claimed (a retry).</summary>
    public async Task<(List<long> Claimed, List<long> Refused)> StartAsync(string matchId, string key, IReadOnlyCollection<long> entries)
    {
        var now = Now;
        return await db.WriteAsync(async (c, tx) =>
        {
            var claimed = new List<long>();
            var refused = new List<long>();
            var reported = await c.ExecuteScalarAsync<string?>("SELECT match_id FROM match_reports WHERE match_id = @matchId", new { matchId }, tx) is not null;
            foreach (var id in entries.Distinct())
            {
                var n = reported ? 0 : await c.ExecuteAsync(
                    """
                    UPDATE entries SET state = 'claimed', match_id = @matchId, claimed_at = @now
                    WHERE id = @id AND match_key = @key AND state = 'open'
                      AND NOT EXISTS (SELECT 1 FROM entries o WHERE o.match_id = @matchId AND o.player_id = entries.player_id AND o.id <> @id)
                    """, new { matchId, now, id, key }, tx);
                var mine = n == 1 || await c.ExecuteScalarAsync<long?>(
                    "SELECT id FROM entries WHERE id = @id AND match_id = @matchId AND state = 'claimed'", new { id, matchId }, tx) is not null;
                (mine ? claimed : refused).Add(id);
            }
            return (claimed, refused);
        });
    }

    /// <summary>Settles a report once; a repeat answers the same prizes, a different report for the match is refused.</summary>
    public async Task<long[]> ReportAsync(MatchReport report)
    {
        var key = MatchKey.Parse(report.MatchKey) ?? throw new Refusal.Invalid("match_key is not valid");
        var digest = Digest(report);
        var now = Now;
        try
        {
            return await db.WriteAsync(async (c, tx) =>
            {
                if (await StoredAsync(c, tx, report.MatchId, digest) is { } stored)
                    return stored;
                var entries = (await c.QueryAsync<EntryRow>(
                    "SELECT id, player_id, fee, match_key, state, match_id FROM entries WHERE match_id = @id ORDER BY id" + db.ForUpdate,
                    new { id = report.MatchId }, tx)).ToList();
                if (entries.Count == 0)
                    throw new Refusal.NotFound("Match Not Found");
                if (entries.Any(e => e.MatchKey != key.Text))
                    throw new Refusal.Conflict("Wrong Match");
                var prizes = report.Outcome == Outcomes.Void
                    ? await VoidAsync(c, tx, report, entries, now)
                    : await PayAsync(c, tx, report, key, entries, now);
                await c.ExecuteAsync(
                    "INSERT INTO match_reports (match_id, match_key, room, digest, prizes, created_at) VALUES (@id, @key, @room, @digest, @prizes, @now)",
                    new { id = report.MatchId, key = key.Text, room = report.Room, digest, prizes = JsonSerializer.Serialize(prizes), now }, tx);
                return prizes;
            });
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            // A concurrent delivery of the same report settled it first.
            return await db.WriteAsync(async (c, tx) => await StoredAsync(c, tx, report.MatchId, digest) ?? throw new Refusal.Conflict("Report Conflict"));
        }
    }

    private static async Task<long[]?> StoredAsync(DbConnection c, DbTransaction tx, string matchId, string digest)
    {
        var r = await c.QuerySingleOrDefaultAsync<StoredRow>(
            "SELECT digest, prizes FROM match_reports WHERE match_id = @matchId", new { matchId }, tx);
        if (r is null)
            return null;
        if (r.Digest != digest)
            throw new Refusal.Conflict("Report Conflict");
        return JsonSerializer.Deserialize<long[]>(r.Prizes)!;
    }

    private async Task<long[]> VoidAsync(DbConnection c, DbTransaction tx, MatchReport report, List<EntryRow> entries, long now)
    {
        foreach (var e in entries.Where(e => e.State == EntryStates.Claimed))
            await RefundAsync(c, tx, e.Id, e.PlayerId, now);
        return new long[report.Seats.Length];
    }

    private async Task<long[]> PayAsync(DbConnection c, DbTransaction tx, MatchReport report, MatchKey key, List<EntryRow> entries, long now)
    {
        var seats = report.Seats;
        var prizes = new long[seats.Length];
        // A seat counts only with an entry this match claimed for that player; a refunded one is past settling.
        var entryOfSeat = new EntryRow?[seats.Length];
        for (var s = 0; s < seats.Length; s++)
            if (!seats[s].Bot && seats[s].PlayerId is { } p)
                entryOfSeat[s] = entries.FirstOrDefault(e => e.Id == seats[s].Entry && e.PlayerId == p && e.State == EntryStates.Claimed);
        var winners = report.Winners.Distinct().ToArray();
        var first = await FirstPrizeAsync(c, tx, key, entries.Count);
        // Tied seats share the first prize in whole rupees; a computer seat's share pays nobody, the remainder stays with the house.
        var share = winners.Length == 0 ? 0 : first / winners.Length;
        foreach (var w in winners)
            if (entryOfSeat[w] is not null)
                prizes[w] = share;
        var names = await NamesAsync(c, tx, seats);
        foreach (var e in entries.Where(e => e.State == EntryStates.Claimed))
        {
            var seat = Array.FindIndex(entryOfSeat, x => x?.Id == e.Id);
            var paid = seat >= 0 ? prizes[seat] : 0;
            var n = await c.ExecuteAsync(
                "UPDATE entries SET state = 'settled', settled = 1, prize = @paid, settled_at = @now WHERE id = @id AND state = 'claimed'",
                new { paid, now, id = e.Id }, tx);
            if (n != 1)
                continue;
            // The player's history row is written here, once with the settlement, at what it paid: not the device's guess,
            // and not lost when the device had gone or its claim was answered before the report.
            await Players.InsertHistoryAsync(c, tx, e.PlayerId, HistoryOf(report, key, seat, e.Fee, paid, winners, names), now);
            if (paid > 0)
                await Ledger.CreditAsync(db, c, tx, e.PlayerId, Account.Winnings, paid, "prize:" + key.Game, $"prize:entry:{e.Id}", $"entry:{e.Id}", now);
            if (key.Kind is MatchKey.League or MatchKey.Tournament || seat < 0 || !winners.Contains(seat))
                continue;
            var winColumn = key.Game == Games.Hand ? "hand_wins" : key.Seats == 4 ? "four_wins" : "two_wins";
            await c.ExecuteAsync($"UPDATE players SET win_amount = win_amount + @paid, {winColumn} = {winColumn} + 1 WHERE id = @player",
                new { paid, player = e.PlayerId }, tx);
        }
        // The shared lock on the league or tournament row waits out a settlement in progress, so points land
        // before its ranks are read or not at all.
        if (key.Kind == MatchKey.League)
            await c.ExecuteAsync("SELECT id FROM leagues WHERE id = @id" + db.ForShare, new { id = key.RefId }, tx);
        else if (key.Kind == MatchKey.Tournament)
            await c.ExecuteAsync("SELECT id FROM tournaments WHERE id = @id" + db.ForShare, new { id = key.RefId }, tx);
        for (var s = 0; s < seats.Length; s++)
        {
            if (entryOfSeat[s] is not { } e)
                continue;
            if (key.Kind == MatchKey.League)
                await c.ExecuteAsync(
                    """
                    UPDATE league_members SET points = points + @points, chances_used = chances_used + 1
                    WHERE league_id = @league AND player_id = @player AND chances_used < paid_chances
                      AND EXISTS (SELECT 1 FROM leagues l WHERE l.id = @league AND l.settled = 0)
                    """, new { points = report.LeaguePoints[s], league = key.RefId, player = e.PlayerId }, tx);
            else if (key.Kind == MatchKey.Tournament)
                await c.ExecuteAsync(
                    """
                    UPDATE tournament_members SET score = score + @score
                    WHERE tournament_id = @tournament AND player_id = @player
                      AND EXISTS (SELECT 1 FROM tournaments t WHERE t.id = @tournament AND t.settled = 0)
                    """, new { score = report.TournamentScores[s], tournament = key.RefId, player = e.PlayerId }, tx);
        }
        return prizes;
    }

    /// <summary>The display names of the report's people, by id.</summary>
    private static async Task<Dictionary<long, string>> NamesAsync(DbConnection c, DbTransaction tx, ReportSeat[] seats)
    {
        var names = new Dictionary<long, string>();
        foreach (var id in seats.Where(s => !s.Bot && s.PlayerId is not null).Select(s => s.PlayerId!.Value).Distinct())
            if (await c.ExecuteScalarAsync<string?>("SELECT name FROM players WHERE id = @id", new { id }, tx) is { } name)
                names[id] = name;
        return names;
    }

    /// <summary>
    /// A settled entry's history row, in the words the client's own rows use: the game's name, the seats, the fee,
    /// "win" for a winning seat (a tie's too), what the settlement paid and, when it paid nothing, the fee lost; the
    /// other seats' names (a computer seat's is empty) in seat order. A claimed entry with no seat in the report lost.
    /// </summary>
    private static HistoryEntry HistoryOf(MatchReport report, MatchKey key, int seat, long fee, long paid, int[] winners, Dictionary<long, string> names)
    {
        var others = Enumerable.Range(0, report.Seats.Length).Where(s => s != seat).Select(s => report.Seats[s]).ToList();
        string Opponent(int i) => i >= others.Count ? "" : others[i] is { Bot: false, PlayerId: { } p } ? names.GetValueOrDefault(p, "") : "";
        var game = key.Game == Games.Hand ? "HandCricket" : key.Variant switch
        {
            "skill" => "Ludo Skill",
            "timer" => "Ludo Timer",
            "snakes" => "Sanke and Ladder",
            _ => "Ludo Claasic",
        };
        var won = seat >= 0 && winners.Contains(seat);
        return new HistoryEntry(game, Text(report.Seats.Length), Text(fee), won ? "win" : "loss", Text(paid), Text(paid > 0 ? 0 : fee),
            report.Room, Opponent(0), Opponent(1), Opponent(2), others.Any(o => o.Bot));
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The winner's prize: the contest table's first prize for the key's seats and fee; a challenge's win amount; the
    /// cricket contest's prize pool. A private room with no challenge pays the stakes it took less 20 %. Leagues and
    /// tournaments pay by rank when they end, not per match.
    /// </summary>
    private static async Task<long> FirstPrizeAsync(DbConnection c, DbTransaction tx, MatchKey key, int entries)
    {
        var fee = key.Fee;
        return key.Kind switch
        {
            MatchKey.Contest when key.Game == Games.Hand => await c.ExecuteScalarAsync<long?>(
                "SELECT MAX(prize_pool) FROM cricket_contests WHERE entry_fee = @fee", new { fee }, tx) ?? Play.StakesLessCommission(fee, 2),
            MatchKey.Contest => await c.ExecuteScalarAsync<long?>(
                "SELECT MAX(first_prize) FROM ludo_contests WHERE entry_fee = @fee AND game_type = @type", new { fee, type = key.Seats - 1 }, tx)
                ?? Play.StakesLessCommission(fee, key.Seats),
            MatchKey.Private => Math.Min(
                await c.ExecuteScalarAsync<long?>(
                    "SELECT MAX(win_amount) FROM challenges WHERE status IN (1, 2) AND room_id = @code AND entry_fee = @fee",
                    new { code = key.Code, fee }, tx) ?? long.MaxValue,
                Play.StakesLessCommission(fee, entries)),
            _ => 0,
        };
    }

    /// <summary>Gives back what an open or claimed entry's fee took from each account, once.</summary>
    private async Task<bool> RefundAsync(DbConnection c, DbTransaction tx, long entryId, long player, long now)
    {
        var n = await c.ExecuteAsync(
            "UPDATE entries SET state = 'refunded', settled = 1, settled_at = @now WHERE id = @entryId AND state IN ('open', 'claimed')",
            new { now, entryId }, tx);
        if (n != 1)
            return false;
        var reference = "entry:" + entryId;
        var paid = await c.QueryAsync<(string Account, long Amount)>(
            "SELECT account, amount FROM ledger WHERE ref = @reference AND amount < 0 AND reason LIKE 'entry:%'", new { reference }, tx);
        foreach (var (account, amount) in paid)
            await Ledger.CreditAsync(db, c, tx, player, account, -amount, "refund:entry", "refund:entry:" + entryId, reference, now);
        // The join counted a fee paid and a game played; given back, it is neither. A league or tournament entry's
        // fee bought the membership or the chance, which it keeps, so nothing of it comes back here.
        var refunded = -paid.Sum(p => p.Amount);
        var column = await c.ExecuteScalarAsync<string>("SELECT game FROM entries WHERE id = @entryId", new { entryId }, tx) switch
        {
            Games.Ludo => "games_played",
            Games.Hand => "hand_played",
            _ => null,
        };
        if (column is not null)
            await c.ExecuteAsync(
                $"""
                UPDATE players SET played_amount = CASE WHEN played_amount > @refunded THEN played_amount - @refunded ELSE 0 END,
                  {column} = CASE WHEN {column} > 0 THEN {column} - 1 ELSE 0 END
                WHERE id = @player
                """, new { refunded, player }, tx);
        return true;
    }

    /// <summary>The caller's open entry of that key that no match claimed is refunded at once.</summary>
    public Task<Wallet> CancelAsync(long player, string key) => db.WriteAsync(async (c, tx) =>
    {
        await Ledger.LockAsync(db, c, tx, player);
        var id = await Entries.OpenAsync(c, tx, player, key) ?? throw new Refusal.Conflict("No Open Entry");
        await RefundAsync(c, tx, id, player, Now);
        return await Ledger.ReadAsync(c, player, tx);
    });

    /// <summary>Refunds entries no match claimed within 15 minutes and claimed ones whose match has not reported within 3 hours.</summary>
    public async Task<int> RefundStaleAsync()
    {
        var now = Now;
        var openBefore = now - (long)UnclaimedLife.TotalMilliseconds;
        var claimedBefore = now - (long)UnreportedLife.TotalMilliseconds;
        var stale = await db.ReadAsync(async c => (await c.QueryAsync<(long Id, long PlayerId)>(
            """
            SELECT id, player_id FROM entries
            WHERE (state = 'open' AND created_at < @openBefore) OR (state = 'claimed' AND claimed_at < @claimedBefore)
            ORDER BY id
            """, new { openBefore, claimedBefore })).ToList());
        var refunded = 0;
        foreach (var (id, player) in stale)
            if (await db.WriteAsync((c, tx) => RefundAsync(c, tx, id, player, now)))
                refunded++;
        return refunded;
    }

    /// <summary>The caller's newest entry of that game (and league or tournament); null when there is none.</summary>
    public Task<EntryOutcome?> NewestAsync(long player, string game, long refId = 0) => db.ReadAsync(async c =>
    {
        var r = await c.QuerySingleOrDefaultAsync<EntryRow>(
            "SELECT id, player_id, fee, match_key, state, match_id, prize FROM entries WHERE player_id = @player AND game = @game AND ref_id = @refId ORDER BY id DESC LIMIT 1",
            new { player, game, refId });
        return r is null ? null : new EntryOutcome(r.State, r.State == EntryStates.Settled ? r.Prize : 0, await Ledger.ReadAsync(c, player));
    });

    private static string Digest(MatchReport r)
    {
        var text = JsonSerializer.Serialize(r);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>Reads and checks a report body; any fault is a 400.</summary>
    public static MatchReport ParseReport(JsonElement body)
    {
        string Str(string name, int max)
        {
            if (!body.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s || s.Length > max)
                throw new Refusal.Invalid($"{name} is not valid");
            return s;
        }
        var room = body.TryGetProperty("room", out var rv) && rv.ValueKind == JsonValueKind.String ? rv.GetString()! : "";
        if (room.Length > 100)
            throw new Refusal.Invalid("room is not valid");
        var matchId = Str("match_id", 100);
        var matchKey = Str("match_key", 100);
        var outcome = Str("outcome", 10);
        if (outcome is not (Outcomes.Win or Outcomes.Tie or Outcomes.Void))
            throw new Refusal.Invalid("outcome is not valid");
        if (!body.TryGetProperty("seats", out var sv) || sv.ValueKind != JsonValueKind.Array || sv.GetArrayLength() is < 1 or > 4)
            throw new Refusal.Invalid("seats is not valid");
        var seats = sv.EnumerateArray().Select(ParseSeat).ToArray();
        var winners = body.TryGetProperty("winners", out var wv) && wv.ValueKind == JsonValueKind.Array
            ? wv.EnumerateArray().Select(w => w.TryGetInt32(out var i) && i >= 0 && i < seats.Length ? i : throw new Refusal.Invalid("winners is not valid")).ToArray()
            : [];
        if (outcome != Outcomes.Void && winners.Length == 0)
            throw new Refusal.Invalid("winners is not valid");
        return new MatchReport(room, matchId, matchKey, outcome, seats, winners,
            PerSeat(body, "league_points", seats), PerSeat(body, "tournament_score", seats));
    }

    private static ReportSeat ParseSeat(JsonElement s)
    {
        if (s.ValueKind != JsonValueKind.Object)
            throw new Refusal.Invalid("seats is not valid");
        var bot = s.TryGetProperty("bot", out var b) && b.ValueKind == JsonValueKind.True;
        long? player = null;
        if (!bot && s.TryGetProperty("playerid", out var p))
            player = p.ValueKind switch
            {
                JsonValueKind.Number when p.TryGetInt64(out var n) && n > 0 => n,
                JsonValueKind.String when long.TryParse(p.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 => n,
                JsonValueKind.Null => null,
                _ => throw new Refusal.Invalid("playerid is not valid"),
            };
        return new ReportSeat(player, bot || player is null, Whole(s, "points", -1_000_000, 1_000_000), (int)Whole(s, "place", 0, 4),
            Whole(s, "entry", 0, long.MaxValue));
    }

    private static long Whole(JsonElement o, string name, long min, long max)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return 0;
        return v.TryGetInt64(out var n) && n >= min && n <= max ? n : throw new Refusal.Invalid($"{name} is not valid");
    }

    /// <summary>Points per seat: an array in seat order, or one number for every seat; absent means each seat's match points.</summary>
    private static long[] PerSeat(JsonElement body, string name, ReportSeat[] seats)
    {
        if (!body.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return seats.Select(s => Math.Max(0, s.Points)).ToArray();
        static long One(JsonElement e, string name) =>
            e.TryGetInt64(out var n) && n is >= 0 and <= 100_000 ? n : throw new Refusal.Invalid($"{name} is not valid");
        if (v.ValueKind == JsonValueKind.Number)
            return Enumerable.Repeat(One(v, name), seats.Length).ToArray();
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != seats.Length)
            throw new Refusal.Invalid($"{name} is not valid");
        return v.EnumerateArray().Select(e => One(e, name)).ToArray();
    }
}
