/*
 * Proves that a caller holds a phone number and turns that proof into a login, a new account or a
 * changed number. SendAsync stores a keyed hash of a code and texts the code; UseCodeAsync later
 * checks and spends it. Login then gets a session directly, while sign-up and number change get a
 * second secret from ProofAsync, which RegisterAsync or UsePhoneProofAsync spends in the same
 * transaction as the change it allows. The state lives in otp_codes and verifications, where a
 * null used_at means still open.
 */
using System.Security.Cryptography;
using System.Text;
using Dapper;
using LudoTarang.Backend.Money;
using LudoTarang.Backend.Storage;

namespace LudoTarang.Backend.Accounts;

/// <summary>
/// One-time codes made and checked here: 5 secure-random digits, stored as a keyed hash, valid 10 minutes,
/// used once, at most 5 tries, at most N sends per number and per caller address in 10 minutes, and at most a
/// set number of wrong tries per number in a day.
/// </summary>
public sealed class SignIn(Database db, Sessions sessions, SmsGateway gateway, GameConfig config, BackendOptions options)
{
    public static readonly TimeSpan CodeLife = TimeSpan.FromMinutes(10);
    public const int MaxTries = 5;

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    private static long Life => (long)CodeLife.TotalMilliseconds;

    public static bool IsNumber(string s) => s.Length == 10 && s.All(char.IsAsciiDigit);

    public static string MakeCode()
    {
        // Each digit is drawn separately from 0 to 9 and the code stays text, so leading zeros
        // survive, as in "00427".
        Span<char> digits = stackalloc char[5];
        for (var i = 0; i < digits.Length; i++)
            digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(digits);
    }

    /// <summary>
    /// The number, purpose and creation time form the HMAC key, so the same digits give another
    /// hash for another number or purpose. A checker must pass the row's stored created_at, not the
    /// current time, or no code would match.
    /// </summary>
    private static string CodeHash(string phone, string purpose, string code, long createdAt) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes($"{phone}:{purpose}:{createdAt}"), Encoding.UTF8.GetBytes(code)));

    private sealed class PlayerRow
    {
        public long Id { get; set; }
        public string Name { get; set; } = "";
        public long Banned { get; set; }
    }

    private Task<PlayerRow?> FindAsync(string phone) => db.ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<PlayerRow>("SELECT id, name, banned FROM players WHERE phone = @phone", new { phone }));

    /// <summary>The number check's phrase; it never tells a player id.</summary>
    public async Task<string> CheckAsync(string phone)
    {
        var p = await FindAsync(phone);
        return p is null ? "User Not Exist !" : p.Banned != 0 ? "User Banned" : "User Already Exist !";
    }

    /// <summary>
    /// Makes and texts a code. "phone" is a signed-in player's new number, which must not be anyone's yet.
    /// Every count-then-insert here runs under the number's lock, then the address's (always in that order).
    /// </summary>
    public async Task SendAsync(string phone, string purpose, bool resend, string address, string localRoot)
    {
        var p = await FindAsync(phone);
        if (purpose == "login" && p is null)
            throw new Refusal.NotFound("User Not Exist !");
        if (purpose == "signup" && p is not null)
            throw new Refusal.Conflict("User Already Exist !");
        if (purpose == "phone" && p is not null)
            throw new Refusal.Conflict("Mobile Number Already in Use");
        // Sign-up and number change have already refused any existing player, so of the three
        // purposes only a login gets here with one.
        if (p is { Banned: not 0 })
            throw new Refusal.Forbidden("User Banned");
        var code = MakeCode();
        var now = Now;
        var id = await db.WriteAsync(async (c, tx) =>
        {
            // The counts below are only reliable while no other send for this number or address
            // can insert between counting and inserting. One fixed lock order keeps two sends from
            // each holding the lock the other waits for.
            await db.SerialiseAsync(c, tx, "otp-number:" + phone);
            await db.SerialiseAsync(c, tx, "otp-address:" + address);
            // Refusals leave the callback as the markers -1 (daily failures) and 0 (too many
            // sends), which become exceptions after the write; any other value is the new row's
            // id.
            if (await FailuresTodayAsync(c, tx, phone, now) >= options.OtpFailuresPerNumberPerDay)
                return -1L;
            // The window slides with the present: a row 9 minutes old counts and one exactly 10
            // minutes old does not. Used codes and failed sends count too, since the queries do
            // not look at used_at.
            var since = now - Life;
            var byNumber = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM otp_codes WHERE phone = @phone AND created_at > @since", new { phone, since }, tx);
            var byAddress = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM otp_codes WHERE address = @address AND created_at > @since", new { address, since }, tx);
            if (byNumber >= options.OtpSendsPerNumber || byAddress >= options.OtpSendsPerAddress)
                return 0L;
            // Closes the number's open codes for every purpose, so only the newest text can be
            // used; asking for a login code also ends a pending sign-up code.
            await c.ExecuteAsync("UPDATE otp_codes SET used_at = @now WHERE phone = @phone AND used_at IS NULL", new { now, phone }, tx);
            // The hash and created_at must come from the same now, because UseCodeAsync rebuilds
            // the hash from the stored time.
            return await c.ExecuteScalarAsync<long>(
                "INSERT INTO otp_codes (phone, purpose, code_hash, address, created_at) VALUES (@phone, @purpose, @hash, @address, @now) RETURNING id",
                new { phone, purpose, hash = CodeHash(phone, purpose, code, now), address, now }, tx);
        });
        if (id == -1)
            throw new Refusal.TooMany(TooManyFailures);
        if (id == 0)
            throw new Refusal.TooMany("Too Many Requests");
        // The text goes out after the write has finished, so a slow gateway, which may take 15
        // seconds to time out, does not hold the transaction open.
        if (!await gateway.SendAsync(phone, code, resend, localRoot))
        {
            // A code that was not delivered is closed but its row stays, so the failed send still
            // counts towards the limits for number and address.
            await db.WriteAsync(async (c, tx) =>
                await c.ExecuteAsync("UPDATE otp_codes SET used_at = @now WHERE id = @id", new { now, id }, tx));
            throw new Refusal.GatewayFailed("OTP Sending Failed");
        }
    }

    public const string TooManyFailures = "Too Many Failed Attempts Today";

    /// <summary>Wrong tries against the number's codes sent in the last day, whatever their purpose.</summary>
    private static Task<long> FailuresTodayAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string phone, long now) =>
        c.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(attempts), 0) FROM otp_codes WHERE phone = @phone AND created_at > @since",
            new { phone, since = now - (long)TimeSpan.FromDays(1).TotalMilliseconds }, tx);

    private sealed class CodeRow
    {
        public long Id { get; set; }
        public string CodeHash { get; set; } = "";
        public long CreatedAt { get; set; }
        public long Attempts { get; set; }
    }

    /// <summary>Checks the code; every wrong try counts, even when the request is refused.</summary>
    private async Task<bool> UseCodeAsync(string phone, string purpose, string code)
    {
        var now = Now;
        var outcome = await db.WriteAsync(async (c, tx) =>
        {
            // Takes the same lock as SendAsync, so tries and sends for one number go in turn.
            // Without it, parallel guesses could all read attempts = 4 and each get a fifth try.
            await db.SerialiseAsync(c, tx, "otp-number:" + phone);
            var row = await c.QuerySingleOrDefaultAsync<CodeRow>(
                "SELECT id, code_hash, created_at, attempts FROM otp_codes WHERE phone = @phone AND purpose = @purpose AND used_at IS NULL ORDER BY id DESC LIMIT 1" + db.ForUpdate,
                new { phone, purpose }, tx);
            // A missing or expired code ends in the same refusal as a wrong one. A code aged
            // exactly 10 minutes is still accepted.
            if (row is null || now - row.CreatedAt > Life)
                return "expired";
            if (await FailuresTodayAsync(c, tx, phone, now) >= options.OtpFailuresPerNumberPerDay)
                return "day";
            // The fifth wrong try raises attempts from 4 to 5 and is answered as wrong; from the
            // sixth on even the right digits are refused, until a new code is sent.
            if (row.Attempts >= MaxTries)
                return "tries";
            var expected = Convert.FromHexString(row.CodeHash);
            var given = Convert.FromHexString(CodeHash(phone, purpose, code, row.CreatedAt));
            // The comparison takes a time that does not depend on where the two hashes differ.
            if (!CryptographicOperations.FixedTimeEquals(expected, given))
            {
                // The failure is returned as a value rather than thrown, because an exception
                // leaving the callback could undo this increment along with the transaction.
                await c.ExecuteAsync("UPDATE otp_codes SET attempts = attempts + 1 WHERE id = @id", new { id = row.Id }, tx);
                return "wrong";
            }
            await c.ExecuteAsync("UPDATE otp_codes SET used_at = @now WHERE id = @id", new { now, id = row.Id }, tx);
            return "ok";
        });
        // The only normal return is true and every other outcome throws, which is why the callers
        // await this method without looking at its result.
        return outcome switch
        {
            "ok" => true,
            "tries" => throw new Refusal.TooMany("Too Many Attempts"),
            "day" => throw new Refusal.TooMany(TooManyFailures),
            _ => throw new Refusal.Unproven("OTP Verification Failed!"),
        };
    }

    public sealed record LoggedIn(long PlayerId, string Name, string Token);

    public async Task<LoggedIn> VerifyLoginAsync(string phone, string code)
    {
        await UseCodeAsync(phone, "login", code);
        // The player is read again because a ban may have come after the code was sent. The code
        // is already spent by now, so a refusal here means asking for a new one.
        var p = await FindAsync(phone) ?? throw new Refusal.NotFound("User Not Exist !");
        if (p.Banned != 0)
            throw new Refusal.Forbidden("User Banned");
        var token = await db.WriteAsync((c, tx) => sessions.IssueAsync(c, tx, p.Id));
        return new LoggedIn(p.Id, p.Name, token);
    }

    /// <summary>A verified sign-up code becomes a single-use proof that registration requires.</summary>
    public async Task<string> VerifySignupAsync(string phone, string code)
    {
        await UseCodeAsync(phone, "signup", code);
        return await ProofAsync(phone, "signup", null);
    }

    /// <summary>A verified code sent to a new number becomes a proof that only this player's profile update takes.</summary>
    public async Task<string> VerifyPhoneAsync(long playerId, string phone, string code)
    {
        await UseCodeAsync(phone, "phone", code);
        return await ProofAsync(phone, "phone", playerId);
    }

    private async Task<string> ProofAsync(string phone, string purpose, long? playerId)
    {
        // The plain proof exists only in the return value; the table gets its hash. playerId is
        // null for a sign-up, where no player exists yet, and names the owner for a number change.
        var proof = Sessions.NewToken();
        var now = Now;
        await db.WriteAsync(async (c, tx) => await c.ExecuteAsync(
            "INSERT INTO verifications (token_hash, phone, purpose, player_id, created_at) VALUES (@h, @phone, @purpose, @playerId, @now)",
            new { h = Sessions.Hash(proof), phone, purpose, playerId, now }, tx));
        return proof;
    }

    /// <summary>
    /// Uses a player's proof of <paramref name="phone"/> inside the caller's transaction; false when it is missing,
    /// used, expired, for another number or made for someone else.
    /// </summary>
    public async Task<bool> UsePhoneProofAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long playerId, string phone, string proof)
    {
        if (proof.Length == 0)
            return false;
        var h = Sessions.Hash(proof);
        var row = await c.QuerySingleOrDefaultAsync<ProofRow>(
            "SELECT phone, created_at, player_id FROM verifications WHERE token_hash = @h AND purpose = 'phone' AND used_at IS NULL" + db.ForUpdate,
            new { h }, tx);
        // A row without an owner fails as well, since null differs from any player id. None of
        // these refusals spends the proof.
        if (row is null || row.Phone != phone || row.PlayerId != playerId || Now - row.CreatedAt > Life)
            return false;
        // The mark belongs to the caller's transaction, so if the caller rolls back, the proof is
        // open again.
        await c.ExecuteAsync("UPDATE verifications SET used_at = @now WHERE token_hash = @h", new { now = Now, h }, tx);
        return true;
    }

    private sealed class ProofRow
    {
        public string Phone { get; set; } = "";
        public long CreatedAt { get; set; }
        public long? PlayerId { get; set; }
    }

    public sealed record Registration(string DeviceToken, string Email, string Phone, string Name, string ReferCode, string Proof);

    /// <summary>Returns the phrase and, on success, the new player and session.</summary>
    public async Task<(string Message, LoggedIn? Player)> RegisterAsync(Registration r)
    {
        // Both amounts are read once, before the write starts, and used unchanged for the whole
        // registration.
        var signupBonus = await config.IntAsync("signup_bonus");
        var referBonus = await config.IntAsync("refer_bonus");
        var now = Now;
        try
        {
            return await db.WriteAsync<(string, LoggedIn?)>(async (c, tx) =>
            {
                var proof = await c.QuerySingleOrDefaultAsync<ProofRow>(
                    "SELECT phone, created_at FROM verifications WHERE token_hash = @h AND purpose = 'signup' AND used_at IS NULL" + db.ForUpdate,
                    new { h = Sessions.Hash(r.Proof) }, tx);
                if (proof is null || proof.Phone != r.Phone || now - proof.CreatedAt > Life)
                    return ("Something is wrong", null);
                if (await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE phone = @Phone", new { r.Phone }, tx) is not null)
                    return ("User Already Exist !", null);
                long? referrer = null;
                if (r.ReferCode.Length > 0)
                {
                    referrer = await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE refer_code = @ReferCode", new { r.ReferCode }, tx);
                    if (referrer is null)
                        return ("Invalid Refer Code", null);
                }
                // The proof is spent only after the checks above have passed, so someone who
                // mistyped a refer code can try again with the same proof until it is 10 minutes
                // old.
                await c.ExecuteAsync("UPDATE verifications SET used_at = @now WHERE token_hash = @h", new { now, h = Sessions.Hash(r.Proof) }, tx);
                var code = await FreeReferCodeAsync(c, tx);
                var id = await c.ExecuteScalarAsync<long>(
                    """
                    INSERT INTO players (phone, name, email, device_token, refer_code, referred_by, created_at)
                    VALUES (@Phone, @Name, @Email, @DeviceToken, @code, @referrer, @now) RETURNING id
                    """, new { r.Phone, r.Name, r.Email, r.DeviceToken, code, referrer, now }, tx);
                // Each player needs a wallet row: the operator's player list joins on it and
                // LedgerCheck starts from it, so a player without one would be missing from both.
                await c.ExecuteAsync("INSERT INTO wallets (player_id) VALUES (@id)", new { id }, tx);
                if (signupBonus > 0)
                    await Ledger.CreditAsync(db, c, tx, id, Account.Bonus, signupBonus, "signup bonus", $"signup:{id}", $"player:{id}", now);
                if (referrer is { } by && referBonus > 0)
                {
                    // The reference carries the new player's id, not the referrer's, so a referrer
                    // who brings in players 12 and 15 gets the distinct entries referral:12 and
                    // referral:15.
                    await Ledger.CreditAsync(db, c, tx, by, Account.Bonus, referBonus, "referral bonus", $"referral:{id}", $"player:{id}", now);
                    await c.ExecuteAsync("INSERT INTO referrals (referrer_id, referred_id, amount, created_at) VALUES (@by, @id, @referBonus, @now)",
                        new { by, id, referBonus, now }, tx);
                }
                // Issued in the same transaction as the player, wallet and bonuses, so a token is
                // not stored for an account that failed to be created.
                var token = await sessions.IssueAsync(c, tx, id);
                return ("User Created Successfully !", new LoggedIn(id, r.Name, token));
            });
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            // Covers a registration that passed the lookup above but then met a unique constraint,
            // as when two requests for one number run together; it gets the same phrase as the
            // lookup.
            return ("User Already Exist !", null);
        }
    }

    private static async Task<string> FreeReferCodeAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx)
    {
        while (true)
        {
            // GetInt32 gives 0 to 899999, so the code runs from 100000 to 999999 and has six
            // digits without padding. A taken code simply leads to another draw.
            var code = (100000 + RandomNumberGenerator.GetInt32(900000)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE refer_code = @code", new { code }, tx) is null)
                return code;
        }
    }
}
