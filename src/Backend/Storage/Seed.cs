/*
 * Fills a new database with the game's starting rows in a single write transaction. RunAsync takes
 * the seed lock, returns if config already holds the seeded marker, and otherwise writes that
 * marker along with the contests, bots, banners, leagues and tournaments. Start and end times are
 * offsets from one clock reading, so both leagues and tournaments begin with an upcoming, a
 * running and a finished example. Computer members are drawn from BotNames through one counter
 * that the league and tournament loops share.
 */
using Dapper;

namespace LudoTarang.Backend.Storage;

/// <summary>First-start data: contests, leagues, tournaments, computer opponents, banners, configuration.</summary>
public static class Seed
{
    /// <summary>
    /// A name's position decides its picture: index 0 goes with picture 1 and index 29 with picture
    /// 30. Reordering the list changes that pairing only for databases not yet seeded, because
    /// RunAsync writes nothing once the marker exists.
    /// </summary>
    public static readonly string[] BotNames =
    [
        "Aarav", "Vivaan", "Aditya", "Vihaan", "Arjun", "Sai", "Reyansh", "Ayaan", "Krishna", "Ishaan",
        "Ananya", "Diya", "Saanvi", "Aadhya", "Kiara", "Myra", "Pari", "Anika", "Navya", "Riya",
        "Kabir", "Rohan", "Meera", "Tara", "Dev", "Neha", "Yash", "Pooja", "Rahul", "Sneha",
    ];

    public static async Task RunAsync(Database db, TimeProvider clock)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        const long hour = 3_600_000, day = 24 * hour;
        await db.WriteAsync(async (c, tx) =>
        {
            // Instances started together on one database: the first seeds, the others wait and find it done.
            await db.SerialiseAsync(c, tx, "seed");
            // Checked under the lock and not before it, otherwise two instances could both miss
            // the marker and insert everything twice.
            if (await c.ExecuteScalarAsync<string?>("SELECT value FROM config WHERE key = 'seeded'", transaction: tx) is not null)
                return;
            foreach (var (k, v) in GameConfig.Defaults)
                await c.ExecuteAsync("INSERT INTO config (key, value) VALUES (@k, @v)", new { k, v }, tx);
            // Goes through the same transaction as the rows, so a failure further down leaves no
            // marker and the next start can seed again.
            await c.ExecuteAsync("INSERT INTO config (key, value) VALUES ('seeded', '1')", transaction: tx);
            foreach (var fee in new long[] { 5, 10, 15, 20, 50, 100 })
                await c.ExecuteAsync("INSERT INTO bid_values (entry_fee) VALUES (@fee)", new { fee }, tx);
            for (var i = 0; i < BotNames.Length; i++)
                await c.ExecuteAsync("INSERT INTO bots (name, picture) VALUES (@name, @picture)", new { name = BotNames[i], picture = i + 1 }, tx);
            // Type 1 rows pay 1.8 times the fee and no second prize. Type 3 rows pay 2.6 and 0.6
            // times the fee, so a fee of 25 gives 65 and 15.
            foreach (var (fee, first, second, type) in new (long, long, long, long)[]
                     {
                         (5, 9, 0, 1), (10, 18, 0, 1), (25, 45, 0, 1), (50, 90, 0, 1), (100, 180, 0, 1),
                         (10, 26, 6, 3), (25, 65, 15, 3), (50, 130, 30, 3), (100, 260, 60, 3),
                     })
                await c.ExecuteAsync(
                    "INSERT INTO ludo_contests (entry_fee, first_prize, second_prize, game_type) VALUES (@fee, @first, @second, @type)",
                    new { fee, first, second, type }, tx);
            foreach (var (fee, prize) in new (long, long)[] { (5, 9), (10, 18), (20, 36), (50, 90), (100, 180) })
                await c.ExecuteAsync("INSERT INTO cricket_contests (entry_fee, prize_pool) VALUES (@fee, @prize)", new { fee, prize }, tx);
            for (var n = 1; n <= 3; n++)
                await c.ExecuteAsync("INSERT INTO banners (picture, target_url) VALUES (@picture, @target)",
                    new { picture = $"banners/{n}.png", target = n == 2 ? "" : "https://example.com/offers" }, tx);

            // Runs on through the leagues and tournaments without restarting: 18 league members
            // and then 6 tournament members take indexes 0 to 23, so no name appears twice. The
            // modulo keeps the index in range if more competitions are added.
            var bot = 0;
            foreach (var game in new long[] { 1, 2 })
                foreach (var (title, start, end, fee, spots, chances) in new (string, long, long, long, long, long)[]
                         {
                         ("Weekend League", now + day, now + 3 * day, 20, 10, 3),
                         ("Daily League", now - hour, now + 2 * day, 10, 20, 3),
                         ("Monday League", now - 3 * day, now - day, 10, 10, 3),
                         })
                {
                    // Eight tenths of what a full league collects, multiplied before dividing to
                    // stay exact: 20 * 10 is 200, so the pool is 160 and first prize 80.
                    var pool = fee * spots * 8 / 10;
                    var first = pool / 2;
                    var id = await c.ExecuteScalarAsync<long>(
                        """
                    INSERT INTO leagues (title, game, entry_fee, prizepool, firstprize, total_spots, total_chances, start_at, end_at, result_at)
                    VALUES (@title, @game, @fee, @pool, @first, @spots, @chances, @start, @end, @result) RETURNING id
                    """, new { title, game, fee, pool, first, spots, chances, start, end, result = end + hour }, tx);
                    // Ranks 2 and 3 get a quarter of the rest apiece, and ranks 4 to 10 split what
                    // remains seven ways. With 80 left that is 20, 20 and 40 / 7 = 5, so 155 of
                    // the 160 is paid out. Rounding down keeps the prizes from exceeding the pool.
                    var rest = pool - first;
                    await c.ExecuteAsync("INSERT INTO league_pool (league_id, rank_from, rank_to, prize_amount) VALUES (@id, 1, 1, @first)", new { id, first }, tx);
                    await c.ExecuteAsync("INSERT INTO league_pool (league_id, rank_from, rank_to, prize_amount) VALUES (@id, 2, 3, @p)", new { id, p = rest / 4 }, tx);
                    await c.ExecuteAsync("INSERT INTO league_pool (league_id, rank_from, rank_to, prize_amount) VALUES (@id, 4, 10, @p)", new { id, p = (rest - rest / 4 * 2) / 7 }, tx);
                    // In a league that has begun, the three bots hold 10, 17 and 24 points with
                    // one chance used; in one still to come they hold zeros.
                    for (var k = 0; k < 3; k++, bot++)
                        await c.ExecuteAsync(
                            "INSERT INTO league_members (league_id, bot_name, bot_picture, points, chances_used, joined_at) VALUES (@id, @name, @pic, @points, @used, @now)",
                            new { id, name = BotNames[bot % BotNames.Length], pic = bot % BotNames.Length + 1, points = start < now ? 10 + k * 7 : 0, used = start < now ? 1 : 0, now }, tx);
                }
            foreach (var (title, start, fee, p1, p2, p3, players, rounds) in new (string, long, long, long, long, long, long, long)[]
                     {
                         ("Evening Cup", now + 2 * hour, 10, 100, 50, 25, 16, 4),
                         ("Ludo Masters", now - 10 * 60_000, 25, 250, 120, 60, 8, 3),
                         ("Morning Cup", now - 2 * day, 10, 100, 50, 25, 16, 4),
                     })
            {
                // The end is derived as one hour per round, so a four-round cup ends four hours
                // after its start.
                var id = await c.ExecuteScalarAsync<long>(
                    """
                    INSERT INTO tournaments (title, entry_fee, prize1, prize2, prize3, no_of_player, total_rounds, start_at, end_at)
                    VALUES (@title, @fee, @p1, @p2, @p3, @players, @rounds, @start, @end) RETURNING id
                    """, new { title, fee, p1, p2, p3, players, rounds, start, end = start + rounds * hour }, tx);
                for (var k = 0; k < 2; k++, bot++)
                    await c.ExecuteAsync(
                        "INSERT INTO tournament_members (tournament_id, bot_name, bot_picture, joined_at) VALUES (@id, @name, @pic, @now)",
                        new { id, name = BotNames[bot % BotNames.Length], pic = bot % BotNames.Length + 1, now }, tx);
            }
        });
    }
}
