using Dapper;
using LudoTarang.Backend.Storage;

namespace LudoTarang.Backend.Money;

public sealed class ChallengeRow
{
    public long Id { get; set; }
    public long OwnerId { get; set; }
    public long? OpponentId { get; set; }
    public string GameMode { get; set; } = "";
    public long EntryFee { get; set; }
    public long WinAmount { get; set; }
    public long Status { get; set; }
    public string RoomId { get; set; } = "";
    public string OwnerScore { get; set; } = "";
    public string OpponentScore { get; set; } = "";
    public string WinnerId { get; set; } = "";
    public long CreatedAt { get; set; }
}

/// <summary>
/// One-to-one challenges: 0 open, 1 accepted, 2 ended. Creating or accepting one takes no money, but needs a wallet
/// that covers the fee; the fee is paid by the private room's join.
/// </summary>
public sealed class Challenges(Database db, BackendOptions options)
{
    private const string NotEnoughMoney = "You don't have enough Money ";

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The new challenge's id and what its winner is paid (both stakes less 20 %).</summary>
    public async Task<(long Id, long WinAmount)> CreateAsync(long owner, string mode, long fee, string room)
    {
        var win = Play.StakesLessCommission(fee, 2);
        var now = Now;
        var id = await db.WriteAsync(async (c, tx) =>
        {
            if ((await Ledger.LockAsync(db, c, tx, owner)).Total < fee)
                throw new Refusal.NotEnoughMoney(NotEnoughMoney);
            return await c.ExecuteScalarAsync<long>(
                "INSERT INTO challenges (owner_id, game_mode, entry_fee, win_amount, room_id, created_at) VALUES (@owner, @mode, @fee, @win, @room, @now) RETURNING id",
                new { owner, mode, fee, win, room, now }, tx);
        });
        return (id, win);
    }

    /// <summary>Open challenges, and those accepted within the last day.</summary>
    public async Task<List<ChallengeRow>> ListAsync()
    {
        var since = Now - 86_400_000;
        return (await db.ReadAsync(c => c.QueryAsync<ChallengeRow>(
            "SELECT * FROM challenges WHERE status = 0 OR (status = 1 AND created_at > @since) ORDER BY id DESC LIMIT 100", new { since }))).ToList();
    }

    public Task AcceptAsync(long player, long id, string room) => db.WriteAsync(async (c, tx) =>
    {
        var ch = await c.QuerySingleOrDefaultAsync<ChallengeRow>("SELECT * FROM challenges WHERE id = @id" + db.ForUpdate, new { id }, tx)
                 ?? throw new Refusal.NotFound("Challenge Not Found");
        if (ch.Status != 0)
            throw new Refusal.Conflict("Challenge Already Accepted");
        if (ch.OwnerId == player)
            throw new Refusal.Conflict("Own Challenge");
        if ((await Ledger.LockAsync(db, c, tx, player)).Total < ch.EntryFee)
            throw new Refusal.NotEnoughMoney(NotEnoughMoney);
        await c.ExecuteAsync("UPDATE challenges SET status = 1, opponent_id = @player, room_id = @room WHERE id = @id", new { player, room, id }, tx);
    });

    /// <summary>Either side of an accepted challenge names its private room.</summary>
    public async Task SetRoomAsync(long player, long id, string room)
    {
        var n = await db.WriteAsync(async (c, tx) => await c.ExecuteAsync(
            "UPDATE challenges SET room_id = @room WHERE id = @id AND status = 1 AND (owner_id = @player OR opponent_id = @player)",
            new { room, id, player }, tx));
        if (n != 1)
            throw new Refusal.NotFound("Challenge Not Found");
    }

    /// <summary>Either side of an accepted challenge ends it with the scores it reports; money follows the room's report, not these.</summary>
    public async Task EndAsync(long player, long id, string ownerScore, string opponentScore, string winner)
    {
        var n = await db.WriteAsync(async (c, tx) => await c.ExecuteAsync(
            "UPDATE challenges SET status = 2, owner_score = @ownerScore, opponent_score = @opponentScore, winner_id = @winner WHERE id = @id AND status = 1 AND (owner_id = @player OR opponent_id = @player)",
            new { ownerScore, opponentScore, winner, id, player }, tx));
        if (n != 1)
            throw new Refusal.NotFound("Challenge Not Found");
    }
}
