/*
 * Runs leagues and tournaments from listing, through joining and playing, to paying prizes by
 * rank. The join and match calls check the competition's state, lock the player's wallet and look
 * for an unplayed chance, all in one write transaction; a fee is charged only for a new membership
 * or a further league chance. Whether a chance is used follows from the states of the player's
 * entries, which is why these calls share UnplayedChanceAsync. SettleDueAsync is called
 * periodically and relies on the settled flag, so that each competition is paid once.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using LudoTarang.Backend.Money;
using LudoTarang.Backend.Storage;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Backend.Competitions;

/// <summary>
/// A leagues row plus the joined count that LeagueSelect adds. Dapper fills it by column name, and
/// columns such as start_at reach StartAt only with its underscore matching switched on.
/// </summary>
public sealed class LeagueRow
{
    public long Id { get; set; }
    public string Title { get; set; } = "";
    public long Game { get; set; }
    public long EntryFee { get; set; }
    public long Prizepool { get; set; }
    public long Firstprize { get; set; }
    public long TotalSpots { get; set; }
    /// <summary>
    /// Ceiling for a member's paid_chances; LeagueMatchAsync sells no chance beyond it.
    /// </summary>
    public long TotalChances { get; set; }
    /// <summary>
    /// Unix milliseconds, like EndAt. The start is inclusive and the end exclusive: at exactly
    /// EndAt the league is finished and due for settlement.
    /// </summary>
    public long StartAt { get; set; }
    public long EndAt { get; set; }
    public long ResultAt { get; set; }
    /// <summary>
    /// 0 until SettleDueAsync sets it to 1 in the transaction that pays the prizes.
    /// </summary>
    public long Settled { get; set; }
    /// <summary>
    /// Computed by a subquery over league_members, so computer members take up spots too.
    /// </summary>
    public long Joined { get; set; }
}

/// <summary>
/// A tournaments row plus the joined count from TournamentSelect. A query without that subquery,
/// like the one in SettleDueAsync, leaves Joined at 0.
/// </summary>
public sealed class TournamentRow
{
    public long Id { get; set; }
    public string Title { get; set; } = "";
    public long EntryFee { get; set; }
    public long Prize1 { get; set; }
    public long Prize2 { get; set; }
    public long Prize3 { get; set; }
    /// <summary>
    /// Capacity, compared with Joined when a player joins.
    /// </summary>
    public long NoOfPlayer { get; set; }
    /// <summary>
    /// How many claimed or settled entries one member may have; the join fee covers them all.
    /// </summary>
    public long TotalRounds { get; set; }
    public long StartAt { get; set; }
    public long EndAt { get; set; }
    public long Settled { get; set; }
    public long Joined { get; set; }
}

/// <summary>
/// A member of a league or a tournament. The queries fill different parts: tournament lists leave
/// the chance counters at 0, and settlement loads just Id and PlayerId.
/// </summary>
public sealed class MemberRow
{
    public long Id { get; set; }
    /// <summary>
    /// Null marks a computer member, which holds a rank but is paid nothing.
    /// </summary>
    public long? PlayerId { get; set; }
    public string? BotName { get; set; }
    public long BotPicture { get; set; }
    public string? Name { get; set; }
    public string? Photo { get; set; }
    /// <summary>
    /// League points, or a tournament member's score under an alias.
    /// </summary>
    public long Points { get; set; }
    public long ChancesUsed { get; set; }
    public long PaidChances { get; set; }
}

/// <summary>Leagues and tournaments: entries, points, and the prizes paid by rank once when they end.</summary>
public sealed class Competitions(Database db, GameConfig config, BackendOptions options)
{
    /// <summary>
    /// Unix milliseconds from the configured clock. Operations read it once and pass it on, so
    /// state checks and stored times agree.
    /// </summary>
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>League states as the list asks for them: 0 upcoming, 1 ongoing, 3 finished.</summary>
    public static long LeagueState(LeagueRow l, long now) => now < l.StartAt ? 0 : now < l.EndAt ? 1 : 3;

    /// <summary>Tournament states: 0 upcoming, 1 live, 2 completed.</summary>
    public static long TournamentState(TournamentRow t, long now) => now < t.StartAt ? 0 : now < t.EndAt ? 1 : 2;

    /// <summary>Times go out as local date and time text, which the client parses as its own local time.</summary>
    public static string LocalTime(long ms) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), TimeZoneInfo.Local)
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Ends before any WHERE, so callers append their own filter and order using the alias l.
    /// </summary>
    private const string LeagueSelect =
        "SELECT l.*, (SELECT COUNT(*) FROM league_members m WHERE m.league_id = l.id) AS joined FROM leagues l";

    /// <summary>
    /// Same shape as LeagueSelect, with the alias t.
    /// </summary>
    private const string TournamentSelect =
        "SELECT t.*, (SELECT COUNT(*) FROM tournament_members m WHERE m.tournament_id = t.id) AS joined FROM tournaments t";

    /// <summary>
    /// The id breaks ties between equal start times and keeps the order stable.
    /// </summary>
    public Task<List<LeagueRow>> LeaguesAsync(long game) => db.ReadAsync(async c =>
        (await c.QueryAsync<LeagueRow>(LeagueSelect + " WHERE l.game = @game ORDER BY l.start_at, l.id", new { game })).ToList());

    public async Task<LeagueRow> LeagueAsync(long id) =>
        await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<LeagueRow>(LeagueSelect + " WHERE l.id = @id", new { id }))
        ?? throw new Refusal.NotFound("League Not Found");

    public Task<HashSet<long>> JoinedLeaguesAsync(long player) => db.ReadAsync(async c =>
        (await c.QueryAsync<long>("SELECT league_id FROM league_members WHERE player_id = @player", new { player })).ToHashSet());

    /// <summary>
    /// The left join keeps computer members, whose name and photo come back null. The order must
    /// stay the same as in SettleDueAsync, or the ranks shown would differ from the ranks paid.
    /// </summary>
    public Task<List<MemberRow>> LeagueMembersAsync(long league) => db.ReadAsync(async c =>
        (await c.QueryAsync<MemberRow>(
            """
            SELECT m.id, m.player_id, m.bot_name, m.bot_picture, p.name, p.photo, m.points, m.chances_used, m.paid_chances
            FROM league_members m LEFT JOIN players p ON p.id = m.player_id
            WHERE m.league_id = @league ORDER BY m.points DESC, m.joined_at, m.id
            """, new { league })).ToList());

    /// <summary>
    /// Dapper fills tuples by position, not by name, so the selected columns must stay in the order
    /// of the tuple's elements.
    /// </summary>
    public Task<List<(long RankFrom, long RankTo, long PrizeAmount)>> PoolAsync(long league) => db.ReadAsync(async c =>
        (await c.QueryAsync<(long, long, long)>(
            "SELECT rank_from, rank_to, prize_amount FROM league_pool WHERE league_id = @league ORDER BY rank_from", new { league })).ToList());

    /// <summary>
    /// Joins a league: its fee buys membership and the first chance, answered with the entry of that chance. A member
    /// with an open entry gets it again; one with a paid chance not yet played or pending gets a new entry for it.
    /// </summary>
    public async Task<Joined> JoinLeagueAsync(long player, long leagueId, long bidAmount)
    {
        var bonusPercent = await config.IntAsync("bonus_use_percent");
        var now = Now;
        try
        {
            return await db.WriteAsync(async (c, tx) =>
            {
                // Locks the league row before members are counted, so parallel joins queue here
                // and two of them cannot both take the last spot. The result is ignored; a missing
                // league is reported by the next query.
                await c.ExecuteScalarAsync<long?>("SELECT id FROM leagues WHERE id = @leagueId" + db.ForUpdate, new { leagueId }, tx);
                var l = await c.QuerySingleOrDefaultAsync<LeagueRow>(LeagueSelect + " WHERE l.id = @leagueId", new { leagueId }, tx)
                        ?? throw new Refusal.NotFound("League Not Found");
                // Only a finished league is refused, so players can join before it starts.
                if (LeagueState(l, now) == 3)
                    throw new Refusal.Conflict("League Finished");
                // The caller states the fee it expects to pay. If that differs from the stored
                // one, the join is refused instead of charging an amount the player did not see.
                if (bidAmount != l.EntryFee)
                    throw new Refusal.Invalid("Entry Fee Mismatch");
                var key = MatchKey.ForLeague(l.Game, leagueId);
                // Taken before the membership check because a returning member's answer needs the
                // wallet as well.
                var wallet = await Ledger.LockAsync(db, c, tx, player);
                // A member who joins again is not charged and skips the capacity check below, so a
                // full league still hands back an unplayed chance.
                if (await c.ExecuteScalarAsync<long?>("SELECT id FROM league_members WHERE league_id = @leagueId AND player_id = @player", new { leagueId, player }, tx) is not null)
                    return await UnplayedChanceAsync(c, tx, player, key, wallet, now) ?? throw new Refusal.Conflict("Already Joined");
                // Joined was counted before this player's insert: with 100 spots, a count of 99
                // passes and 100 is refused.
                if (l.Joined >= l.TotalSpots)
                    throw new Refusal.Conflict("League Full");
                // paid_chances is not set here, so the column's default has to stand for the
                // chance this fee buys.
                await c.ExecuteAsync(
                    "INSERT INTO league_members (league_id, player_id, joined_at) VALUES (@leagueId, @player, @now)", new { leagueId, player, now }, tx);
                // Membership, entry and fee share the transaction, so a refused payment leaves
                // neither of the first two behind.
                var entryId = await Entries.AddAsync(c, tx, player, key, l.EntryFee, "League Match", "", now);
                // The reference is the same for every attempt at this join: league 7 and player 42
                // give "league-join:7:42".
                var w = await Ledger.PayFeeAsync(db, c, tx, player, l.EntryFee, bonusPercent, "entry:league",
                    $"league-join:{leagueId}:{player}", $"league:{leagueId}", now);
                return Entries.Answer(options, w, player, key, entryId);
            });
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            // A parallel join by the same player can insert first; the resulting unique violation
            // is answered like an ordinary repeat.
            throw new Refusal.Conflict("Already Joined");
        }
    }

    /// <summary>The open entry of a league or tournament key, or a new one when the member still has a match to play.</summary>
    private async Task<Joined?> UnplayedChanceAsync(DbConnection c, DbTransaction tx, long player, MatchKey key, Wallet wallet, long now)
    {
        // Handing back the open entry makes repeated calls harmless: no second entry is added and
        // no further chance is used.
        if (await Entries.OpenAsync(c, tx, player, key.Text) is { } open)
            return Entries.Answer(options, wallet, player, key, open);
        // A chance (a round) is used by an entry a match claimed or settled; a refunded entry gives its chance back.
        var used = await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM entries WHERE player_id = @player AND match_key = @key AND state IN ('claimed', 'settled')",
            new { player, key = key.Text }, tx);
        // The allowance is per member in a league and the same for everyone in a tournament. With
        // paid_chances 2, one settled entry and one refunded entry, used is 1 and a chance is
        // left. A missing row reads as 0, so nothing is left.
        var left = key.Kind == MatchKey.League
            ? await c.ExecuteScalarAsync<long>("SELECT paid_chances FROM league_members WHERE league_id = @id AND player_id = @player",
                new { id = key.RefId, player }, tx) > used
            : await c.ExecuteScalarAsync<long>("SELECT total_rounds FROM tournaments WHERE id = @id", new { id = key.RefId }, tx) > used;
        // Each caller decides what null means: the joins answer "Already Joined", a league match
        // goes on to sell a chance, and a tournament match is refused.
        if (!left)
            return null;
        // The fee is 0 because the join or an earlier purchase paid for this chance; callers
        // return the answer without charging.
        var entryId = await Entries.AddAsync(c, tx, player, key, 0, key.Kind == MatchKey.League ? "League Match" : "Tournament Match", "", now);
        return Entries.Answer(options, wallet, player, key, entryId);
    }

    /// <summary>A further league match: a paid chance not yet played is used first; otherwise the league's fee buys one more.</summary>
    public async Task<Joined> LeagueMatchAsync(long player, long leagueId)
    {
        var bonusPercent = await config.IntAsync("bonus_use_percent");
        var now = Now;
        return await db.WriteAsync(async (c, tx) =>
        {
            // The league row is not locked here: a match takes no spot, and the limit on chances
            // is kept by the guarded update below.
            var l = await c.QuerySingleOrDefaultAsync<LeagueRow>(LeagueSelect + " WHERE l.id = @leagueId", new { leagueId }, tx)
                    ?? throw new Refusal.NotFound("League Not Found");
            // Stricter than joining: an upcoming league can be joined, but further matches need a
            // running one.
            if (LeagueState(l, now) != 1)
                throw new Refusal.Conflict("League Not Running");
            var key = MatchKey.ForLeague(l.Game, leagueId);
            var wallet = await Ledger.LockAsync(db, c, tx, player);
            if (await c.ExecuteScalarAsync<long?>("SELECT id FROM league_members WHERE league_id = @leagueId AND player_id = @player", new { leagueId, player }, tx) is null)
                throw new Refusal.NotFound("Not A Member");
            // Must come before the update below, or a member with a chance still unplayed would be
            // charged for another.
            if (await UnplayedChanceAsync(c, tx, player, key, wallet, now) is { } unplayed)
                return unplayed;
            // Check and increment are one statement, so parallel calls cannot pass the ceiling.
            // With TotalChances 3, a member at 2 goes to 3, and the next call changes no row.
            var n = await c.ExecuteAsync(
                "UPDATE league_members SET paid_chances = paid_chances + 1 WHERE league_id = @leagueId AND player_id = @player AND paid_chances < @max",
                new { leagueId, player, max = l.TotalChances }, tx);
            // Membership was confirmed above, so no changed row means the ceiling is reached.
            if (n != 1)
                throw new Refusal.Conflict("No Chances Left");
            var entryId = await Entries.AddAsync(c, tx, player, key, l.EntryFee, "League Match", "", now);
            // A column name cannot be an SQL parameter, so it is interpolated; it is one of these
            // two literals and never caller input.
            var column = l.Game == 1 ? "games_played" : "hand_played";
            await c.ExecuteAsync($"UPDATE players SET played_amount = played_amount + @fee, {column} = {column} + 1 WHERE id = @player",
                new { fee = l.EntryFee, player }, tx);
            // The reference uses the entry id because a member can buy several chances in one
            // league, and each purchase needs its own.
            var w = await Ledger.PayFeeAsync(db, c, tx, player, l.EntryFee, bonusPercent, "entry:league",
                $"league-match:{entryId}", $"league:{leagueId}", now);
            return Entries.Answer(options, w, player, key, entryId);
        });
    }

    /// <summary>A league exists and the caller is one of its members.</summary>
    public async Task CheckMemberAsync(long player, long leagueId)
    {
        // Called for its refusal alone: an unknown league answers "League Not Found" before
        // membership is looked at.
        await LeagueAsync(leagueId);
        if (await db.ReadAsync(c => c.ExecuteScalarAsync<long?>(
                "SELECT id FROM league_members WHERE league_id = @leagueId AND player_id = @player", new { leagueId, player })) is null)
            throw new Refusal.Forbidden("Forbidden");
    }

    /// <summary>A computer member of that league with that display name exists.</summary>
    public async Task CheckBotAsync(string botName, long leagueId)
    {
        // The null player_id keeps out a human member, whatever name is asked for.
        if (await db.ReadAsync(c => c.ExecuteScalarAsync<long?>(
                "SELECT id FROM league_members WHERE league_id = @leagueId AND player_id IS NULL AND bot_name = @botName LIMIT 1",
                new { leagueId, botName })) is null)
            throw new Refusal.NotFound("Not A League Bot");
    }

    public Task<List<TournamentRow>> TournamentsAsync() => db.ReadAsync(async c =>
        (await c.QueryAsync<TournamentRow>(TournamentSelect + " ORDER BY t.start_at, t.id")).ToList());

    public Task<HashSet<long>> JoinedTournamentsAsync(long player) => db.ReadAsync(async c =>
        (await c.QueryAsync<long>("SELECT tournament_id FROM tournament_members WHERE player_id = @player", new { player })).ToHashSet());

    /// <summary>
    /// The score is read as points so that both kinds of list share MemberRow. The order matches
    /// the one used to pay prizes.
    /// </summary>
    public Task<List<MemberRow>> TournamentMembersAsync(long tournament) => db.ReadAsync(async c =>
        (await c.QueryAsync<MemberRow>(
            """
            SELECT m.id, m.player_id, m.bot_name, m.bot_picture, p.name, p.photo, m.score AS points
            FROM tournament_members m LEFT JOIN players p ON p.id = m.player_id
            WHERE m.tournament_id = @tournament ORDER BY m.score DESC, m.joined_at, m.id
            """, new { tournament })).ToList());

    /// <summary>
    /// Joins a tournament: the fee buys membership and the first round's entry. A member gets its open entry again, or a
    /// new one while rounds are left.
    /// </summary>
    public async Task<Joined> JoinTournamentAsync(long player, long tournamentId, long bidAmount)
    {
        var bonusPercent = await config.IntAsync("bonus_use_percent");
        var now = Now;
        try
        {
            return await db.WriteAsync(async (c, tx) =>
            {
                // As with leagues, the row lock comes before the count, so parallel joins cannot
                // overfill the tournament.
                await c.ExecuteScalarAsync<long?>("SELECT id FROM tournaments WHERE id = @tournamentId" + db.ForUpdate, new { tournamentId }, tx);
                var t = await c.QuerySingleOrDefaultAsync<TournamentRow>(TournamentSelect + " WHERE t.id = @tournamentId", new { tournamentId }, tx)
                        ?? throw new Refusal.NotFound("Tournament Not Found");
                if (TournamentState(t, now) == 2)
                    throw new Refusal.Conflict("Tournament Finished");
                if (bidAmount != t.EntryFee)
                    throw new Refusal.Invalid("Entry Fee Mismatch");
                var key = MatchKey.ForTournament(tournamentId);
                var wallet = await Ledger.LockAsync(db, c, tx, player);
                // A returning member pays nothing and gets an entry while rounds are left, even
                // when the tournament is full.
                if (await c.ExecuteScalarAsync<long?>("SELECT id FROM tournament_members WHERE tournament_id = @tournamentId AND player_id = @player", new { tournamentId, player }, tx) is not null)
                    return await UnplayedChanceAsync(c, tx, player, key, wallet, now) ?? throw new Refusal.Conflict("Already Joined");
                if (t.Joined >= t.NoOfPlayer)
                    throw new Refusal.Conflict("Tournament Full");
                await c.ExecuteAsync(
                    "INSERT INTO tournament_members (tournament_id, player_id, joined_at) VALUES (@tournamentId, @player, @now)", new { tournamentId, player, now }, tx);
                var entryId = await Entries.AddAsync(c, tx, player, key, t.EntryFee, "Tournament Match", "", now);
                // This one fee covers all rounds; later entries come from UnplayedChanceAsync at
                // 0.
                var w = await Ledger.PayFeeAsync(db, c, tx, player, t.EntryFee, bonusPercent, "entry:tournament",
                    $"tournament-join:{tournamentId}:{player}", $"tournament:{tournamentId}", now);
                return Entries.Answer(options, w, player, key, entryId);
            });
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            throw new Refusal.Conflict("Already Joined");
        }
    }

    /// <summary>A tournament match: a live tournament's member gets one entry per round, at no charge (the join paid).</summary>
    public async Task<Joined> TournamentMatchAsync(long player, long tournamentId)
    {
        var now = Now;
        return await db.WriteAsync(async (c, tx) =>
        {
            var t = await c.QuerySingleOrDefaultAsync<TournamentRow>(TournamentSelect + " WHERE t.id = @tournamentId", new { tournamentId }, tx)
                    ?? throw new Refusal.NotFound("Tournament Not Found");
            if (TournamentState(t, now) != 1)
                throw new Refusal.Conflict("Tournament Not Live");
            var wallet = await Ledger.LockAsync(db, c, tx, player);
            if (await c.ExecuteScalarAsync<long?>("SELECT id FROM tournament_members WHERE tournament_id = @tournamentId AND player_id = @player", new { tournamentId, player }, tx) is null)
                throw new Refusal.NotFound("Not A Member");
            // With total_rounds 3 and two settled entries the third is created; once three are
            // claimed or settled, the answer is null and the call is refused.
            return await UnplayedChanceAsync(c, tx, player, MatchKey.ForTournament(tournamentId), wallet, now)
                   ?? throw new Refusal.Conflict("No Rounds Left");
        });
    }

    /// <summary>A live tournament of which the caller is a member.</summary>
    public async Task CheckTournamentMemberAsync(long player, long tournamentId)
    {
        var now = Now;
        var t = await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<TournamentRow>(TournamentSelect + " WHERE t.id = @tournamentId", new { tournamentId }))
                ?? throw new Refusal.NotFound("Tournament Not Found");
        if (TournamentState(t, now) != 1)
            throw new Refusal.Conflict("Tournament Not Live");
        // A missing membership is a conflict here, while the league check answers Forbidden.
        if (await db.ReadAsync(c => c.ExecuteScalarAsync<long?>(
                "SELECT id FROM tournament_members WHERE tournament_id = @tournamentId AND player_id = @player", new { tournamentId, player })) is null)
            throw new Refusal.Conflict("Not Joined");
    }

    /// <summary>
    /// Pays every ended, unsettled league and tournament by rank into winnings, once each: the guarded flip of the
    /// settled flag and the payments are one transaction, so of two settlers at once one pays and the other finds
    /// it done. Ranks are read after the flip, so a match report that got in first is counted and one after is not.
    /// </summary>
    public async Task<int> SettleDueAsync()
    {
        var now = Now;
        // These ids are only candidates: another settler may finish one before its turn, which is
        // why the update below tests settled again.
        var leagues = await db.ReadAsync(async c => (await c.QueryAsync<long>(
            "SELECT id FROM leagues WHERE settled = 0 AND end_at <= @now", new { now })).ToList());
        var tournaments = await db.ReadAsync(async c => (await c.QueryAsync<long>(
            "SELECT id FROM tournaments WHERE settled = 0 AND end_at <= @now", new { now })).ToList());
        var settled = 0;
        foreach (var id in leagues)
        {
            // Each competition has its own transaction, so a failure undoes that one and keeps
            // those already paid. The exception ends the call, and whatever is still unsettled is
            // found again by the next one.
            settled += await db.WriteAsync(async (c, tx) =>
            {
                if (await c.ExecuteAsync("UPDATE leagues SET settled = 1 WHERE id = @id AND settled = 0", new { id }, tx) != 1)
                    return 0;
                var members = (await c.QueryAsync<MemberRow>(
                    "SELECT id, player_id FROM league_members WHERE league_id = @id ORDER BY points DESC, joined_at, id", new { id }, tx)).ToList();
                var pool = (await c.QueryAsync<(long RankFrom, long RankTo, long PrizeAmount)>(
                    "SELECT rank_from, rank_to, prize_amount FROM league_pool WHERE league_id = @id ORDER BY rank_from", new { id }, tx)).ToList();
                for (var rank = 1; rank <= members.Count; rank++)
                {
                    // A computer member keeps its rank and its prize goes unpaid: with one in
                    // first place, the player behind it still gets the prize for rank 2.
                    if (members[rank - 1].PlayerId is not { } p)
                        continue;
                    // Bands include both ends, and the amount is paid per rank, not shared. With
                    // 1-1 at 500 and 2-5 at 100, rank 3 gets 100 and rank 6 gets 0. Overlapping
                    // bands add up.
                    var prize = pool.Where(t => rank >= t.RankFrom && rank <= t.RankTo).Sum(t => t.PrizeAmount);
                    if (prize <= 0)
                        continue;
                    // The reference names league and rank, so each paid place has its own. The
                    // player's win_amount grows by the same prize in the same transaction.
                    await Ledger.CreditAsync(db, c, tx, p, Account.Winnings, prize, "prize:league", $"league-prize:{id}:{rank}", $"league:{id}", now);
                    await c.ExecuteAsync("UPDATE players SET win_amount = win_amount + @prize WHERE id = @p", new { prize, p }, tx);
                }
                return 1;
            });
        }
        foreach (var id in tournaments)
        {
            settled += await db.WriteAsync(async (c, tx) =>
            {
                if (await c.ExecuteAsync("UPDATE tournaments SET settled = 1 WHERE id = @id AND settled = 0", new { id }, tx) != 1)
                    return 0;
                var t = await c.QuerySingleAsync<TournamentRow>("SELECT * FROM tournaments WHERE id = @id", new { id }, tx);
                var members = (await c.QueryAsync<MemberRow>(
                    "SELECT id, player_id FROM tournament_members WHERE tournament_id = @id ORDER BY score DESC, joined_at, id", new { id }, tx)).ToList();
                long[] prizes = [t.Prize1, t.Prize2, t.Prize3];
                // Three prizes exist at most; the smaller bound keeps a tournament with one or two
                // members from indexing past the list.
                for (var rank = 1; rank <= Math.Min(3, members.Count); rank++)
                {
                    if (members[rank - 1].PlayerId is not { } p || prizes[rank - 1] <= 0)
                        continue;
                    var prize = prizes[rank - 1];
                    await Ledger.CreditAsync(db, c, tx, p, Account.Winnings, prize, "prize:tournament", $"tournament-prize:{id}:{rank}", $"tournament:{id}", now);
                    await c.ExecuteAsync("UPDATE players SET win_amount = win_amount + @prize WHERE id = @p", new { prize, p }, tx);
                }
                return 1;
            });
        }
        // Counts the competitions this call settled, including those with no prize to pay, not the
        // payments.
        return settled;
    }
}
