/*
 * Reads and updates players' stored data with SQL mapped by Dapper, using ReadAsync for queries
 * and WriteAsync for changes. Profile and bank input is checked before the write starts, and a
 * refusal is thrown as a Refusal subtype, so callers see either success or an exception.
 * UpdateProfileAsync makes further checks inside its transaction because they depend on stored
 * rows. AddHistoryAsync opens its own write and hands over to InsertHistoryAsync, which other code
 * can call within a transaction it already holds.
 */
using Dapper;
using LudoTarang.Backend.Storage;

namespace LudoTarang.Backend.Accounts;

/// <summary>
/// Filled by name from the joined row that DetailsAsync selects. Columns such as bank_name must be
/// matched to BankName regardless of the underscore, and a column with no matching property, such
/// as banned, is dropped.
/// </summary>
public sealed class PlayerRow
{
    public long Id { get; set; }
    public string Phone { get; set; } = "";
    public string Name { get; set; } = "";
    public string Email { get; set; } = "";
    public string ReferCode { get; set; } = "";
    /// <summary>
    /// The name of a row in pictures, as written by SetPictureAsync and looked up by PictureAsync;
    /// null when the player has none.
    /// </summary>
    public string? Photo { get; set; }
    public string? BankName { get; set; }
    public string? AccountNumber { get; set; }
    public string? Ifsc { get; set; }
    public string? AccountHolder { get; set; }
    public long GamesPlayed { get; set; }
    public long TwoWins { get; set; }
    public long FourWins { get; set; }
    public long HandPlayed { get; set; }
    public long HandWins { get; set; }
    public long PlayedAmount { get; set; }
    public long WinAmount { get; set; }
    /// <summary>
    /// This and the next two come from the wallets table through the join, not from players.
    /// </summary>
    public long Deposit { get; set; }
    public long Winnings { get; set; }
    public long Bonus { get; set; }
}

/// <summary>One line of a player's own game history: a paid match's is written when the backend settles it, a free one's as the client sends it.</summary>
public sealed record HistoryEntry(string GameName, string SeatLimit, string BidAmount, string Status, string WinAmount, string LossAmount,
    string RoomCode, string Oppo1, string Oppo2, string Oppo3, bool OpponentBot);

/// <summary>
/// Read side of HistoryEntry: the amounts stay text exactly as they were written, so they need
/// parsing before any arithmetic.
/// </summary>
public sealed class HistoryRow
{
    public long Id { get; set; }
    public long PlayerId { get; set; }
    public string GameName { get; set; } = "";
    public string SeatLimit { get; set; } = "";
    public string BidAmount { get; set; } = "";
    public string Status { get; set; } = "";
    public string WinAmount { get; set; } = "";
    public string LossAmount { get; set; } = "";
    public string RoomCode { get; set; } = "";
    public string Oppo1 { get; set; } = "";
    public string Oppo2 { get; set; } = "";
    public string Oppo3 { get; set; } = "";
    /// <summary>
    /// Stored as a number: 1 for a bot, 0 otherwise.
    /// </summary>
    public long IsOpponentBot { get; set; }
    /// <summary>
    /// Unix milliseconds for rows from AddHistoryAsync; InsertHistoryAsync stores whatever time its
    /// caller passes.
    /// </summary>
    public long CreatedAt { get; set; }
}

public sealed class StoredPicture
{
    public string Kind { get; set; } = "";
    public byte[] Bytes { get; set; } = [];
}

/// <summary>Players' own records: details with the wallet, profile and bank details, picture, referrals and game history.</summary>
public sealed class Players(Database db, SignIn signIn, BackendOptions options)
{
    /// <summary>
    /// Goes through the configured clock, so replacing that clock also changes the times stored in
    /// history.
    /// </summary>
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The inner join means a player without a wallet row is reported as not found, just like an
    /// unknown id.
    /// </summary>
    public async Task<PlayerRow> DetailsAsync(long player) =>
        await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<PlayerRow>(
            "SELECT p.*, w.deposit, w.winnings, w.bonus FROM players p JOIN wallets w ON w.player_id = p.id WHERE p.id = @player",
            new { player })) ?? throw new Refusal.NotFound("User Not Found");

    /// <summary>A new number is taken only with the proof of the code that was sent to it.</summary>
    public async Task UpdateProfileAsync(long player, string name, string email, string phone, string proof)
    {
        // Trimming serves only this test; the name is stored with its spaces as given. For the
        // email, an @ anywhere is enough.
        if (name.Trim().Length == 0 || !email.Contains('@'))
            throw new Refusal.Invalid("Please fill all details");
        // Catches what the blank test lets through, such as a name made only of filler letters.
        // The returned text names the characters and goes to the caller as the reason.
        if (Names.Refusal("username", name) is { } refused)
            throw new Refusal.Invalid(refused);
        if (!SignIn.IsNumber(phone))
            throw new Refusal.Invalid("Please Enter 10 Digit Phone Number");
        try
        {
            await db.WriteAsync(async (c, tx) =>
            {
                var current = await c.ExecuteScalarAsync<string>("SELECT phone FROM players WHERE id = @player", new { player }, tx);
                // An unchanged number skips both checks, so editing just the name or email needs
                // no proof.
                if (current != phone)
                {
                    // Looked up before the proof is used, so a number that is taken is refused
                    // without touching the proof.
                    if (await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE phone = @phone", new { phone }, tx) is not null)
                        throw new Refusal.Conflict("Mobile Number Already in Use");
                    // Receives this connection and transaction, so using the proof and changing
                    // the number belong to the same write.
                    if (!await signIn.UsePhoneProofAsync(c, tx, player, phone, proof))
                        throw new Refusal.Forbidden("Verify The New Number With Its Code");
                }
                await c.ExecuteAsync("UPDATE players SET name = @name, email = @email, phone = @phone WHERE id = @player",
                    new { name, email, phone, player }, tx);
            });
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            // Two requests can both find the number free in the lookup above. The unique
            // constraint then stops the later one, and it gets the same answer as if the lookup
            // had caught it.
            throw new Refusal.Conflict("Mobile Number Already in Use");
        }
    }

    public sealed record Bank(string Name, string AccountNumber, string Ifsc, string Holder);

    public async Task UpdateBankAsync(long player, Bank bank)
    {
        // Upper-cased before the check and the update, so abcd0123456 is stored as ABCD0123456.
        // The invariant form keeps the result independent of the server's culture.
        var (name, account, ifsc, holder) = (bank.Name, bank.AccountNumber, bank.Ifsc.ToUpperInvariant(), bank.Holder);
        // Nine or more ASCII letters or digits: 12345678 is refused for length, and 1234-56789 for
        // the dash. No upper limit applies here.
        if (account.Length < 9 || !account.All(char.IsAsciiLetterOrDigit))
            throw new Refusal.Invalid("Please enter valid Account Number..!");
        if (ifsc.Length != 11 || !ifsc.All(char.IsAsciiLetterOrDigit))
            throw new Refusal.Invalid("Please enter valid IFSC Code..!");
        // Replaces the four bank columns together, so the caller must supply the full set even to
        // change one.
        await db.WriteAsync(async (c, tx) => await c.ExecuteAsync(
            "UPDATE players SET bank_name = @name, account_number = @account, ifsc = @ifsc, account_holder = @holder WHERE id = @player",
            new { name, account, ifsc, holder, player }, tx));
    }

    /// <summary>Kept in the database, not a data folder, so that every instance serves it.</summary>
    public Task SetPictureAsync(long player, string name, byte[] png) => db.WriteAsync(async (c, tx) =>
    {
        // A name already present has its picture overwritten, so two players given the same name
        // would share one image. The kind is fixed as png without looking at the bytes, so the
        // caller must pass PNG data.
        await c.ExecuteAsync(
            "INSERT INTO pictures (name, kind, bytes) VALUES (@name, 'png', @png) ON CONFLICT (name) DO UPDATE SET kind = excluded.kind, bytes = excluded.bytes",
            new { name, png }, tx);
        // Runs in the same transaction as the insert, so the player's photo and the picture it
        // names are written together.
        await c.ExecuteAsync("UPDATE players SET photo = @name WHERE id = @player", new { name, player }, tx);
    });

    /// <summary>
    /// Looks up by name alone, with no player involved, and gives null for an unknown name.
    /// </summary>
    public Task<StoredPicture?> PictureAsync(string name) => db.ReadAsync(c => c.QuerySingleOrDefaultAsync<StoredPicture>(
        "SELECT kind, bytes FROM pictures WHERE name = @name", new { name }));

    /// <summary>The players this one referred, newest first, with what each referral paid.</summary>
    public async Task<List<(string Name, string? Photo, long Amount)>> ReferralsAsync(long player) =>
        (await db.ReadAsync(c => c.QueryAsync<(string Name, string? Photo, long Amount)>(
            "SELECT p.name, p.photo, r.amount FROM referrals r JOIN players p ON p.id = r.referred_id WHERE r.referrer_id = @player ORDER BY r.id DESC LIMIT 200",
            new { player }))).ToList();

    /// <summary>
    /// The time is read when the write runs, not when the method is called.
    /// </summary>
    public Task AddHistoryAsync(long player, HistoryEntry h)
        => db.WriteAsync((c, tx) => InsertHistoryAsync(c, tx, player, h, Now));

    /// <summary>One history row, in the caller's transaction (a settlement writes its players' rows with its money).</summary>
    public static Task InsertHistoryAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long player, HistoryEntry h, long now)
    {
        // Property names here must equal the @ parameters in the statement below, since Dapper
        // binds them by name. The bot flag becomes 1 or 0 to suit the numeric column.
        var row = new
        {
            player,
            game_name = h.GameName,
            seat_limit = h.SeatLimit,
            bid_amount = h.BidAmount,
            status = h.Status,
            win_amount = h.WinAmount,
            loss_amount = h.LossAmount,
            room_code = h.RoomCode,
            oppo1 = h.Oppo1,
            oppo2 = h.Oppo2,
            oppo3 = h.Oppo3,
            bot = h.OpponentBot ? 1 : 0,
            now,
        };
        // Neither commits nor rolls back: the row lasts only if the caller's transaction does, so
        // the caller must await this before ending it.
        return c.ExecuteAsync(
            """
            INSERT INTO history (player_id, game_name, seat_limit, bid_amount, status, win_amount, loss_amount, room_code, oppo1, oppo2, oppo3, is_opponent_bot, created_at)
            VALUES (@player, @game_name, @seat_limit, @bid_amount, @status, @win_amount, @loss_amount, @room_code, @oppo1, @oppo2, @oppo3, @bot, @now)
            """, row, tx);
    }

    /// <summary>
    /// Newest first by id, limited to 100 rows; a player without games gets an empty list.
    /// </summary>
    public async Task<List<HistoryRow>> HistoryAsync(long player) =>
        (await db.ReadAsync(c => c.QueryAsync<HistoryRow>(
            "SELECT * FROM history WHERE player_id = @player ORDER BY id DESC LIMIT 100", new { player }))).ToList();

    /// <summary>The 50 players who won most, banned ones left out.</summary>
    public async Task<List<(string Name, long WinAmount, string? Photo)>> LeadersAsync() =>
        (await db.ReadAsync(c => c.QueryAsync<(string Name, long WinAmount, string? Photo)>(
            "SELECT name, win_amount, photo FROM players WHERE banned = 0 AND win_amount > 0 ORDER BY win_amount DESC, id LIMIT 50"))).ToList();
}
