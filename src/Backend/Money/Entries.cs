using System.Data.Common;
using System.Globalization;
using Dapper;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Backend.Money;

/// <summary>A paid join's answer: the wallet after it, and the entry ticket the room service seats the player with.</summary>
public sealed record Joined(Wallet Wallet, long EntryId, string MatchKey, string Ticket);

public static class EntryStates
{
    public const string Open = "open";
    public const string Claimed = "claimed";
    public const string Settled = "settled";
    public const string Refunded = "refunded";
}

/// <summary>Entries: one open entry per player and match key; tickets that name it.</summary>
public static class Entries
{
    public static readonly TimeSpan TicketLife = TimeSpan.FromMinutes(30);

    /// <summary>The entries table's game of a key: a league or tournament entry is counted by its competition.</summary>
    public static string GameOf(MatchKey key) => key.Kind switch
    {
        MatchKey.League => Games.League,
        MatchKey.Tournament => Games.Tournament,
        _ => key.Game,
    };

    public static Task<long?> OpenAsync(DbConnection c, DbTransaction tx, long player, string key) =>
        c.ExecuteScalarAsync<long?>(
            "SELECT id FROM entries WHERE player_id = @player AND match_key = @key AND state = 'open' ORDER BY id LIMIT 1",
            new { player, key }, tx);

    public static Task<long> AddAsync(DbConnection c, DbTransaction tx, long player, MatchKey key, long fee, string gameName,
        string roomCode, long now) =>
        c.ExecuteScalarAsync<long>(
            """
            INSERT INTO entries (player_id, game, room_code, fee, seats, game_name, ref_id, created_at, match_key, state)
            VALUES (@player, @game, @roomCode, @fee, @seats, @gameName, @refId, @now, @matchKey, 'open') RETURNING id
            """, new { player, game = GameOf(key), roomCode, fee, seats = key.Seats, gameName, refId = key.RefId, now, matchKey = key.Text }, tx);

    /// <summary>The open entry of that player and key, when a concurrent join made it first.</summary>
    public static async Task<Joined> ExistingAsync(Storage.Database db, BackendOptions options, long player, MatchKey key) =>
        await db.ReadAsync(async c =>
        {
            var id = await c.ExecuteScalarAsync<long?>(
                "SELECT id FROM entries WHERE player_id = @player AND match_key = @key AND state = 'open' ORDER BY id LIMIT 1",
                new { player, key = key.Text }) ?? throw new Refusal.Conflict("No Open Entry");
            return Answer(options, await Ledger.ReadAsync(c, player), player, key, id);
        });

    public static Joined Answer(BackendOptions options, Wallet wallet, long player, MatchKey key, long entryId)
    {
        var exp = options.Clock.GetUtcNow().Add(TicketLife).ToUnixTimeSeconds();
        var ticket = RoomTickets.Sign(options.RoomTicketKey,
            new TicketClaims(TicketKinds.Entry, player.ToString(CultureInfo.InvariantCulture), exp, RoomTickets.NewNonce(), key.Text, entryId));
        return new Joined(wallet, entryId, key.Text, ticket);
    }
}
