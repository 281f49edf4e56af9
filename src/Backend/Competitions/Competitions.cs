using System.Globalization;
using Dapper;
using LudoTarang.Backend.Money;
using LudoTarang.Backend.Storage;
using LudoTarang.Backend.Web;

namespace LudoTarang.Backend.Competitions;

public sealed class LeagueRow
{
    public long Id { get; set; }
    public string Title { get; set; } = "";
    public long Game { get; set; }
    public long EntryFee { get; set; }
    public long Prizepool { get; set; }
    public long Firstprize { get; set; }
    public long TotalSpots { get; set; }
    public long TotalChances { get; set; }
    public long StartAt { get; set; }
    public long EndAt { get; set; }
    public long ResultAt { get; set; }
    public long Settled { get; set; }
    public long Joined { get; set; }
}

public sealed class TournamentRow
{
    public long Id { get; set; }
    public string Title { get; set; } = "";
    public long EntryFee { get; set; }
    public long Prize1 { get; set; }
    public long Prize2 { get; set; }
    public long Prize3 { get; set; }
    public long NoOfPlayer { get; set; }
    public long TotalRounds { get; set; }
    public long StartAt { get; set; }
    public long EndAt { get; set; }
    public long Settled { get; set; }
    public long Joined { get; set; }
}

public sealed class MemberRow
{
    public long Id { get; set; }
    public long? PlayerId { get; set; }
    public string? BotName { get; set; }
    public long BotPicture { get; set; }
    public string? Name { get; set; }
    public string? Photo { get; set; }
    public long Points { get; set; }
    public long ChancesUsed { get; set; }
    public long PaidChances { get; set; }
}

/// <summary>Leagues and tournaments: entries, points, and the prizes paid by rank once when they end.</summary>
public sealed class Competitions(Database db, GameConfig config, BackendOptions options)
{
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>League states as the list asks for them: 0 upcoming, 1 ongoing, 3 finished.</summary>
    public static long LeagueState(LeagueRow l, long now) => now < l.StartAt ? 0 : now < l.EndAt ? 1 : 3;

    /// <summary>Tournament states: 0 upcoming, 1 live, 2 completed.</summary>
    public static long TournamentState(TournamentRow t, long now) => now < t.StartAt ? 0 : now < t.EndAt ? 1 : 2;

    /// <summary>Times go out as local date and time text, which the client parses as its own local time.</summary>
    public static string LocalTime(long ms) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), TimeZoneInfo.Local)
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private const string LeagueSelect =
        "SELECT l.*, (SELECT COUNT(*) FROM league_members m WHERE m.league_id = l.id) AS joined FROM leagues l";

    private const string TournamentSelect =
        "SELECT t.*, (SELECT COUNT(*) FROM tournament_members m WHERE m.tournament_id = t.id) AS joined FROM tournaments t";

    public Task<List<LeagueRow>> LeaguesAsync(long game) => db.ReadAsync(async c =>
        (await c.QueryAsync<LeagueRow>(LeagueSelect + " WHERE l.game = @game ORDER BY l.start_at, l.id", new { game })).ToList());

    public async Task<LeagueRow> LeagueAsync(long id) =>
        await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<LeagueRow>(LeagueSelect + " WHERE l.id = @id", new { id }))
        ?? throw new ApiError(404, "League Not Found");

    public Task<HashSet<long>> JoinedLeaguesAsync(long player) => db.ReadAsync(async c =>
        (await c.QueryAsync<long>("SELECT league_id FROM league_members WHERE player_id = @player", new { player })).ToHashSet());

    public Task<List<MemberRow>> LeagueMembersAsync(long league) => db.ReadAsync(async c =>
        (await c.QueryAsync<MemberRow>(
            """
            SELECT m.id, m.player_id, m.bot_name, m.bot_picture, p.name, p.photo, m.points, m.chances_used, m.paid_chances
            FROM league_members m LEFT JOIN players p ON p.id = m.player_id
            WHERE m.league_id = @league ORDER BY m.points DESC, m.joined_at, m.id
            """, new { league })).ToList());

    public Task<List<(long RankFrom, long RankTo, long PrizeAmount)>> PoolAsync(long league) => db.ReadAsync(async c =>
        (await c.QueryAsync<(long, long, long)>(
            "SELECT rank_from, rank_to, prize_amount FROM league_pool WHERE league_id = @league ORDER BY rank_from", new { league })).ToList());

    public async Task<Wallet> JoinLeagueAsync(long player, long leagueId, long bidAmount)
    {
        var bonusPercent = await config.IntAsync("bonus_use_percent");
        var now = Now;
        return await Unique(db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteScalarAsync<long?>("SELECT id FROM leagues WHERE id = @leagueId" + db.ForUpdate, new { leagueId }, tx);
            var l = await c.QuerySingleOrDefaultAsync<LeagueRow>(LeagueSelect + " WHERE l.id = @leagueId", new { leagueId }, tx)
                    ?? throw new ApiError(404, "League Not Found");
            if (LeagueState(l, now) == 3)
                throw new ApiError(409, "League Finished");
            if (bidAmount != l.EntryFee)
                throw new ApiError(400, "Entry Fee Mismatch");
            if (await c.ExecuteScalarAsync<long?>("SELECT id FROM league_members WHERE league_id = @leagueId AND player_id = @player", new { leagueId, player }, tx) is not null)
                throw new ApiError(409, "Already Joined");
            if (l.Joined >= l.TotalSpots)
                throw new ApiError(409, "League Full");
            await c.ExecuteAsync(
                "INSERT INTO league_members (league_id, player_id, joined_at) VALUES (@leagueId, @player, @now)", new { leagueId, player, now }, tx);
            return await Ledger.PayFeeAsync(db, c, tx, player, l.EntryFee, bonusPercent, "entry:league",
                $"league-join:{leagueId}:{player}", $"league:{leagueId}", now);
        }));
    }

    /// <summary>A second join by the same player that raced the first one ends as "Already Joined".</summary>
    private static async Task<Wallet> Unique(Task<Wallet> join)
    {
        try { return await join; }
        catch (Exception e) when (Database.IsUniqueViolation(e)) { throw new ApiError(409, "Already Joined"); }
    }

    /// <summary>A further league match: charges the league's fee and grants one more chance.</summary>
    public async Task<Wallet> LeagueMatchAsync(long player, long leagueId)
    {
        var bonusPercent = await config.IntAsync("bonus_use_percent");
        var now = Now;
        return await db.WriteAsync(async (c, tx) =>
        {
            var l = await c.QuerySingleOrDefaultAsync<LeagueRow>(LeagueSelect + " WHERE l.id = @leagueId", new { leagueId }, tx)
                    ?? throw new ApiError(404, "League Not Found");
            if (LeagueState(l, now) != 1)
                throw new ApiError(409, "League Not Running");
            var n = await c.ExecuteAsync(
                "UPDATE league_members SET paid_chances = paid_chances + 1 WHERE league_id = @leagueId AND player_id = @player AND paid_chances < @max",
                new { leagueId, player, max = l.TotalChances }, tx);
            if (n != 1)
                throw new ApiError(409, "No Chances Left");
            var entryId = await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO entries (player_id, game, room_code, fee, seats, game_name, ref_id, settled, created_at)
                VALUES (@player, 'league', '', @fee, 2, 'League Match', @leagueId, 1, @now) RETURNING id
                """, new { player, fee = l.EntryFee, leagueId, now }, tx);
            await c.ExecuteAsync("UPDATE players SET played_amount = played_amount + @fee, hand_played = hand_played + 1 WHERE id = @player",
                new { fee = l.EntryFee, player }, tx);
            return await Ledger.PayFeeAsync(db, c, tx, player, l.EntryFee, bonusPercent, "entry:league",
                $"league-match:{entryId}", $"league:{leagueId}", now);
        });
    }

    /// <summary>Points of one played chance; a chance must have been paid for and the league must be running.</summary>
    public async Task AddPointsAsync(long player, long leagueId, long points)
    {
        var now = Now;
        await db.WriteAsync(async (c, tx) =>
        {
            var l = await c.QuerySingleOrDefaultAsync<LeagueRow>(LeagueSelect + " WHERE l.id = @leagueId", new { leagueId }, tx)
                    ?? throw new ApiError(404, "League Not Found");
            if (LeagueState(l, now) != 1)
                throw new ApiError(409, "League Not Running");
            var n = await c.ExecuteAsync(
                """
                UPDATE league_members SET points = points + @points, chances_used = chances_used + 1
                WHERE league_id = @leagueId AND player_id = @player AND chances_used < paid_chances AND chances_used < @max
                """, new { points, leagueId, player, max = l.TotalChances }, tx);
            if (n != 1)
                throw new ApiError(409, "No Chances Left");
        });
    }

    /// <summary>A computer member's points, reported by the human who played it; named by its display name.</summary>
    public async Task AddBotPointsAsync(long reporter, string botName, long leagueId, long points)
    {
        var now = Now;
        await db.WriteAsync(async (c, tx) =>
        {
            if (await c.ExecuteScalarAsync<long?>("SELECT id FROM league_members WHERE league_id = @leagueId AND player_id = @reporter", new { leagueId, reporter }, tx) is null)
                throw new ApiError(403, "Forbidden");
            var l = await c.QuerySingleOrDefaultAsync<LeagueRow>(LeagueSelect + " WHERE l.id = @leagueId", new { leagueId }, tx)
                    ?? throw new ApiError(404, "League Not Found");
            if (LeagueState(l, now) != 1)
                throw new ApiError(409, "League Not Running");
            var n = await c.ExecuteAsync(
                """
                UPDATE league_members SET points = points + @points, chances_used = chances_used + 1
                WHERE league_id = @leagueId AND player_id IS NULL AND bot_name = @botName AND chances_used < @max
                """, new { points, leagueId, botName, max = l.TotalChances }, tx);
            if (n == 0)
                throw new ApiError(404, "Not A League Bot");
        });
    }

    public Task<List<TournamentRow>> TournamentsAsync() => db.ReadAsync(async c =>
        (await c.QueryAsync<TournamentRow>(TournamentSelect + " ORDER BY t.start_at, t.id")).ToList());

    public Task<HashSet<long>> JoinedTournamentsAsync(long player) => db.ReadAsync(async c =>
        (await c.QueryAsync<long>("SELECT tournament_id FROM tournament_members WHERE player_id = @player", new { player })).ToHashSet());

    public Task<List<MemberRow>> TournamentMembersAsync(long tournament) => db.ReadAsync(async c =>
        (await c.QueryAsync<MemberRow>(
            """
            SELECT m.id, m.player_id, m.bot_name, m.bot_picture, p.name, p.photo, m.score AS points
            FROM tournament_members m LEFT JOIN players p ON p.id = m.player_id
            WHERE m.tournament_id = @tournament ORDER BY m.score DESC, m.joined_at, m.id
            """, new { tournament })).ToList());

    public async Task<Wallet> JoinTournamentAsync(long player, long tournamentId, long bidAmount)
    {
        var bonusPercent = await config.IntAsync("bonus_use_percent");
        var now = Now;
        return await Unique(db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteScalarAsync<long?>("SELECT id FROM tournaments WHERE id = @tournamentId" + db.ForUpdate, new { tournamentId }, tx);
            var t = await c.QuerySingleOrDefaultAsync<TournamentRow>(TournamentSelect + " WHERE t.id = @tournamentId", new { tournamentId }, tx)
                    ?? throw new ApiError(404, "Tournament Not Found");
            if (TournamentState(t, now) == 2)
                throw new ApiError(409, "Tournament Finished");
            if (bidAmount != t.EntryFee)
                throw new ApiError(400, "Entry Fee Mismatch");
            if (await c.ExecuteScalarAsync<long?>("SELECT id FROM tournament_members WHERE tournament_id = @tournamentId AND player_id = @player", new { tournamentId, player }, tx) is not null)
                throw new ApiError(409, "Already Joined");
            if (t.Joined >= t.NoOfPlayer)
                throw new ApiError(409, "Tournament Full");
            await c.ExecuteAsync(
                "INSERT INTO tournament_members (tournament_id, player_id, joined_at) VALUES (@tournamentId, @player, @now)", new { tournamentId, player, now }, tx);
            return await Ledger.PayFeeAsync(db, c, tx, player, t.EntryFee, bonusPercent, "entry:tournament",
                $"tournament-join:{tournamentId}:{player}", $"tournament:{tournamentId}", now);
        }));
    }

    public async Task<Wallet> AddScoreAsync(long player, long tournamentId, long score)
    {
        var now = Now;
        return await db.WriteAsync(async (c, tx) =>
        {
            var t = await c.QuerySingleOrDefaultAsync<TournamentRow>(TournamentSelect + " WHERE t.id = @tournamentId", new { tournamentId }, tx)
                    ?? throw new ApiError(404, "Tournament Not Found");
            if (TournamentState(t, now) != 1)
                throw new ApiError(409, "Tournament Not Live");
            var n = await c.ExecuteAsync(
                "UPDATE tournament_members SET score = score + @score WHERE tournament_id = @tournamentId AND player_id = @player",
                new { score, tournamentId, player }, tx);
            if (n != 1)
                throw new ApiError(409, "Not Joined");
            return await Ledger.ReadAsync(c, player, tx);
        });
    }

    /// <summary>Pays every ended, unsettled league and tournament by rank into winnings, once each.</summary>
    public async Task<int> SettleDueAsync()
    {
        var now = Now;
        var leagues = await db.ReadAsync(async c => (await c.QueryAsync<long>(
            "SELECT id FROM leagues WHERE settled = 0 AND end_at <= @now", new { now })).ToList());
        var tournaments = await db.ReadAsync(async c => (await c.QueryAsync<long>(
            "SELECT id FROM tournaments WHERE settled = 0 AND end_at <= @now", new { now })).ToList());
        foreach (var id in leagues)
        {
            var members = await LeagueMembersAsync(id);
            var pool = await PoolAsync(id);
            await db.WriteAsync(async (c, tx) =>
            {
                if (await c.ExecuteAsync("UPDATE leagues SET settled = 1 WHERE id = @id AND settled = 0", new { id }, tx) != 1)
                    return;
                for (var rank = 1; rank <= members.Count; rank++)
                {
                    if (members[rank - 1].PlayerId is not { } p)
                        continue;
                    var prize = pool.Where(t => rank >= t.RankFrom && rank <= t.RankTo).Sum(t => t.PrizeAmount);
                    if (prize <= 0)
                        continue;
                    await Ledger.CreditAsync(db, c, tx, p, Account.Winnings, prize, "prize:league", $"league-prize:{id}:{rank}", $"league:{id}", now);
                    await c.ExecuteAsync("UPDATE players SET win_amount = win_amount + @prize WHERE id = @p", new { prize, p }, tx);
                }
            });
        }
        foreach (var id in tournaments)
        {
            var members = await TournamentMembersAsync(id);
            await db.WriteAsync(async (c, tx) =>
            {
                var t = await c.QuerySingleAsync<TournamentRow>(TournamentSelect + " WHERE t.id = @id", new { id }, tx);
                if (await c.ExecuteAsync("UPDATE tournaments SET settled = 1 WHERE id = @id AND settled = 0", new { id }, tx) != 1)
                    return;
                long[] prizes = [t.Prize1, t.Prize2, t.Prize3];
                for (var rank = 1; rank <= Math.Min(3, members.Count); rank++)
                {
                    if (members[rank - 1].PlayerId is not { } p || prizes[rank - 1] <= 0)
                        continue;
                    var prize = prizes[rank - 1];
                    await Ledger.CreditAsync(db, c, tx, p, Account.Winnings, prize, "prize:tournament", $"tournament-prize:{id}:{rank}", $"tournament:{id}", now);
                    await c.ExecuteAsync("UPDATE players SET win_amount = win_amount + @prize WHERE id = @p", new { prize, p }, tx);
                }
            });
        }
        return leagues.Count + tournaments.Count;
    }
}
