/*
 * Creates the database tables and brings an older database up to the current layout. MigrateAsync
 * compares the highest number in schema_version with the length of the Migrations array and runs
 * the entries still missing, in array order, recording each as it goes. All of this happens in one
 * write transaction, so a failure part way leaves the database at the version it had before. It
 * has to finish before other code queries these tables, and running it again on a current database
 * applies nothing.
 */
using Dapper;

namespace LudoTarang.Backend.Storage;

/// <summary>Schema migrations, applied in order at start; "{pk}" is the dialect's auto-increment key, "{blob}" its byte column.</summary>
public static class Schema
{
    /// <summary>
    /// The position is the version: the entry at index 0 brings a database to version 1, index 3 to
    /// version 4. Append new entries only; an edit to an applied one never reaches existing
    /// databases, and inserting or removing one shifts the numbers already recorded. Apart from the
    /// two placeholders, the SQL must be valid in both SQLite and PostgreSQL. Constraints carry
    /// rules too: a wallet balance cannot go below zero, a ledger idem_key can occur once per
    /// account, and a player can have one open entry per non-empty match_key. League and tournament
    /// members may repeat a NULL player_id, since UNIQUE treats NULLs as distinct.
    /// </summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
          id {pk}, phone TEXT NOT NULL UNIQUE, name TEXT NOT NULL, email TEXT NOT NULL, device_token TEXT NOT NULL,
          refer_code TEXT NOT NULL UNIQUE, referred_by BIGINT NULL, banned BIGINT NOT NULL DEFAULT 0, photo TEXT NULL,
          bank_name TEXT NULL, account_number TEXT NULL, ifsc TEXT NULL, account_holder TEXT NULL,
          games_played BIGINT NOT NULL DEFAULT 0, two_wins BIGINT NOT NULL DEFAULT 0, four_wins BIGINT NOT NULL DEFAULT 0,
          hand_played BIGINT NOT NULL DEFAULT 0, hand_wins BIGINT NOT NULL DEFAULT 0,
          played_amount BIGINT NOT NULL DEFAULT 0, win_amount BIGINT NOT NULL DEFAULT 0, created_at BIGINT NOT NULL);
        CREATE TABLE wallets (
          player_id BIGINT PRIMARY KEY REFERENCES players(id),
          deposit BIGINT NOT NULL DEFAULT 0 CHECK (deposit >= 0),
          winnings BIGINT NOT NULL DEFAULT 0 CHECK (winnings >= 0),
          bonus BIGINT NOT NULL DEFAULT 0 CHECK (bonus >= 0));
        CREATE TABLE ledger (
          id {pk}, player_id BIGINT NOT NULL REFERENCES players(id), account TEXT NOT NULL, amount BIGINT NOT NULL,
          reason TEXT NOT NULL, idem_key TEXT NOT NULL, ref TEXT NOT NULL, created_at BIGINT NOT NULL,
          UNIQUE (idem_key, account));
        CREATE INDEX ledger_player ON ledger(player_id);
        CREATE TABLE sessions (
          token_hash TEXT PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players(id),
          created_at BIGINT NOT NULL, last_used_at BIGINT NOT NULL, revoked_at BIGINT NULL);
        CREATE TABLE otp_codes (
          id {pk}, phone TEXT NOT NULL, purpose TEXT NOT NULL, code_hash TEXT NOT NULL, address TEXT NOT NULL,
          created_at BIGINT NOT NULL, attempts BIGINT NOT NULL DEFAULT 0, used_at BIGINT NULL);
        CREATE INDEX otp_phone ON otp_codes(phone, created_at);
        CREATE INDEX otp_address ON otp_codes(address, created_at);
        CREATE TABLE verifications (
          token_hash TEXT PRIMARY KEY, phone TEXT NOT NULL, created_at BIGINT NOT NULL, used_at BIGINT NULL);
        CREATE TABLE config (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE bid_values (id {pk}, entry_fee BIGINT NOT NULL);
        CREATE TABLE bots (id {pk}, name TEXT NOT NULL, picture BIGINT NOT NULL);
        CREATE TABLE banners (id {pk}, picture TEXT NOT NULL, target_url TEXT NOT NULL);
        CREATE TABLE ludo_contests (
          id {pk}, entry_fee BIGINT NOT NULL, first_prize BIGINT NOT NULL, second_prize BIGINT NOT NULL, game_type BIGINT NOT NULL);
        CREATE TABLE cricket_contests (id {pk}, entry_fee BIGINT NOT NULL, prize_pool BIGINT NOT NULL);
        CREATE TABLE entries (
          id {pk}, player_id BIGINT NOT NULL REFERENCES players(id), game TEXT NOT NULL, room_code TEXT NOT NULL,
          fee BIGINT NOT NULL, seats BIGINT NOT NULL, game_name TEXT NOT NULL, ref_id BIGINT NOT NULL DEFAULT 0,
          settled BIGINT NOT NULL DEFAULT 0, prize BIGINT NOT NULL DEFAULT 0, created_at BIGINT NOT NULL, settled_at BIGINT NULL);
        CREATE INDEX entries_open ON entries(player_id, game, settled);
        CREATE TABLE leagues (
          id {pk}, title TEXT NOT NULL, game BIGINT NOT NULL, entry_fee BIGINT NOT NULL, prizepool BIGINT NOT NULL,
          firstprize BIGINT NOT NULL, total_spots BIGINT NOT NULL, total_chances BIGINT NOT NULL,
          start_at BIGINT NOT NULL, end_at BIGINT NOT NULL, result_at BIGINT NOT NULL, settled BIGINT NOT NULL DEFAULT 0);
        CREATE TABLE league_pool (
          id {pk}, league_id BIGINT NOT NULL REFERENCES leagues(id), rank_from BIGINT NOT NULL, rank_to BIGINT NOT NULL,
          prize_amount BIGINT NOT NULL);
        CREATE TABLE league_members (
          id {pk}, league_id BIGINT NOT NULL REFERENCES leagues(id), player_id BIGINT NULL REFERENCES players(id),
          bot_name TEXT NULL, bot_picture BIGINT NOT NULL DEFAULT 0, points BIGINT NOT NULL DEFAULT 0,
          chances_used BIGINT NOT NULL DEFAULT 0, paid_chances BIGINT NOT NULL DEFAULT 1, joined_at BIGINT NOT NULL,
          UNIQUE (league_id, player_id));
        CREATE TABLE tournaments (
          id {pk}, title TEXT NOT NULL, entry_fee BIGINT NOT NULL, prize1 BIGINT NOT NULL, prize2 BIGINT NOT NULL,
          prize3 BIGINT NOT NULL, no_of_player BIGINT NOT NULL, total_rounds BIGINT NOT NULL,
          start_at BIGINT NOT NULL, end_at BIGINT NOT NULL, settled BIGINT NOT NULL DEFAULT 0);
        CREATE TABLE tournament_members (
          id {pk}, tournament_id BIGINT NOT NULL REFERENCES tournaments(id), player_id BIGINT NULL REFERENCES players(id),
          bot_name TEXT NULL, bot_picture BIGINT NOT NULL DEFAULT 0, score BIGINT NOT NULL DEFAULT 0, joined_at BIGINT NOT NULL,
          UNIQUE (tournament_id, player_id));
        CREATE TABLE challenges (
          id {pk}, owner_id BIGINT NOT NULL REFERENCES players(id), opponent_id BIGINT NULL REFERENCES players(id),
          game_mode TEXT NOT NULL, entry_fee BIGINT NOT NULL, win_amount BIGINT NOT NULL, status BIGINT NOT NULL DEFAULT 0,
          room_id TEXT NOT NULL DEFAULT '', owner_score TEXT NOT NULL DEFAULT '', opponent_score TEXT NOT NULL DEFAULT '',
          winner_id TEXT NOT NULL DEFAULT '', created_at BIGINT NOT NULL);
        CREATE TABLE history (
          id {pk}, player_id BIGINT NOT NULL REFERENCES players(id), game_name TEXT NOT NULL, seat_limit TEXT NOT NULL,
          bid_amount TEXT NOT NULL, status TEXT NOT NULL, win_amount TEXT NOT NULL, loss_amount TEXT NOT NULL,
          room_code TEXT NOT NULL, oppo1 TEXT NOT NULL, oppo2 TEXT NOT NULL, oppo3 TEXT NOT NULL,
          is_opponent_bot BIGINT NOT NULL, created_at BIGINT NOT NULL);
        CREATE INDEX history_player ON history(player_id);
        CREATE TABLE payments (
          id {pk}, order_id TEXT NOT NULL UNIQUE, player_id BIGINT NOT NULL REFERENCES players(id), amount BIGINT NOT NULL,
          status TEXT NOT NULL, reported BIGINT NOT NULL DEFAULT 0, created_at BIGINT NOT NULL, updated_at BIGINT NOT NULL);
        CREATE INDEX payments_player ON payments(player_id);
        CREATE TABLE withdrawals (
          id {pk}, player_id BIGINT NOT NULL REFERENCES players(id), method TEXT NOT NULL, amount BIGINT NOT NULL,
          upi_id TEXT NOT NULL, paytm_id TEXT NOT NULL, account_number TEXT NOT NULL, bank_name TEXT NOT NULL,
          ifsc TEXT NOT NULL, wallet_number TEXT NOT NULL, status BIGINT NOT NULL DEFAULT 0, created_at BIGINT NOT NULL);
        CREATE INDEX withdrawals_player ON withdrawals(player_id);
        CREATE TABLE referrals (
          id {pk}, referrer_id BIGINT NOT NULL REFERENCES players(id), referred_id BIGINT NOT NULL REFERENCES players(id),
          amount BIGINT NOT NULL, created_at BIGINT NOT NULL);
        """,
        // Entries name the match they are for; the room service claims them for a match and its report settles them.
        // state: open (no match yet), claimed, settled, refunded.
        """
        ALTER TABLE entries ADD COLUMN match_key TEXT NOT NULL DEFAULT '';
        ALTER TABLE entries ADD COLUMN match_id TEXT NULL;
        ALTER TABLE entries ADD COLUMN claimed_at BIGINT NULL;
        ALTER TABLE entries ADD COLUMN state TEXT NOT NULL DEFAULT 'open';
        UPDATE entries SET state = 'settled' WHERE settled = 1;
        CREATE UNIQUE INDEX entries_one_open ON entries(player_id, match_key) WHERE state = 'open' AND match_key <> '';
        CREATE INDEX entries_match ON entries(match_id);
        CREATE INDEX entries_state ON entries(state, created_at);
        CREATE TABLE match_reports (
          match_id TEXT PRIMARY KEY, match_key TEXT NOT NULL, room TEXT NOT NULL, digest TEXT NOT NULL,
          prizes TEXT NOT NULL, created_at BIGINT NOT NULL);
        """,
        // Proofs of a number are for one use: a sign-up, or a signed-in player's change of number.
        """
        ALTER TABLE verifications ADD COLUMN purpose TEXT NOT NULL DEFAULT 'signup';
        ALTER TABLE verifications ADD COLUMN player_id BIGINT NULL;
        """,
        // What several instances on one database must share: the number checks' rate marks and the profile pictures.
        """
        CREATE TABLE checkuser_marks (id {pk}, address TEXT NOT NULL, at BIGINT NOT NULL);
        CREATE INDEX checkuser_marks_address ON checkuser_marks(address, at);
        CREATE TABLE pictures (name TEXT PRIMARY KEY, kind TEXT NOT NULL, bytes {blob} NOT NULL);
        """,
    ];

    /// <summary>
    /// Safe to call at each start, because the recorded version decides what is left to run. An
    /// exception from any statement reaches the caller after the whole transaction is undone, so
    /// the next start tries again from the same version.
    /// </summary>
    public static async Task MigrateAsync(Database db)
    {
        // Each form supplies both the column type and the primary key constraint, which is why the
        // tables write just "id {pk}". SQLite accepts AUTOINCREMENT only on an INTEGER PRIMARY
        // KEY, so BIGINT would not do there.
        var pk = db.Dialect == Dialect.Postgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        // The two databases share no name for a raw byte column, so pictures.bytes gets its type
        // here.
        var blob = db.Dialect == Dialect.Postgres ? "BYTEA" : "BLOB";
        // Both databases can roll back CREATE and ALTER statements, so the table changes and their
        // version rows commit together or not at all. WriteAsync may run this lambda again after a
        // PostgreSQL serialisation failure or deadlock, so the version is read inside it and not
        // kept from an earlier attempt.
        await db.WriteAsync(async (c, tx) =>
        {
            // Taken before anything is read: two instances starting together would otherwise both
            // see the same version and both try to create the same tables. The second waits here
            // until the first one's transaction ends, then reads the new version. The number must
            // be the same in every instance, or they would not exclude each other.
            if (db.Dialect == Dialect.Postgres)
                await c.ExecuteAsync("SELECT pg_advisory_xact_lock(74726)", transaction: tx);
            // Kept out of the Migrations array because the version has to be readable before any
            // entry runs. IF NOT EXISTS lets later starts pass over it.
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", transaction: tx);
            // MAX over an empty table returns NULL, hence the nullable type; a new database then
            // counts as version 0. The table gains a row per migration, so the highest row is the
            // current version.
            var version = await c.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version", transaction: tx) ?? 0;
            // The version is both the number of entries applied and the index of the next one. At
            // version 2 with four entries, indexes 2 and 3 run; at version 4, or a higher number,
            // the loop does nothing.
            for (var v = (int)version; v < Migrations.Length; v++)
            {
                // A column type cannot be sent as a query parameter, so the placeholders are
                // replaced as text, wherever they occur in the entry. Each entry holds several
                // statements separated by semicolons and goes out as one command.
                await c.ExecuteAsync(Migrations[v].Replace("{pk}", pk).Replace("{blob}", blob), transaction: tx);
                // Stores the version reached, not the index: after index 2 the row says 3, so the
                // next start begins at index 3. Storing v itself would run the same entry again
                // and fail on tables or columns that already exist.
                await c.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = v + 1 }, tx);
            }
        });
    }
}
