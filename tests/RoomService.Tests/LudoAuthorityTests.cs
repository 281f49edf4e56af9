/*
 * Plays Ludo matches in memory with a clock the test sets by hand, so minutes of play take no real
 * waiting. LudoDriver passes intents and ticks to a LudoAuthority, which appends its messages to
 * Sent; after every Apply and Advance the driver replays new pawn moves onto Screen, a second
 * board that sees nothing but messages. The tests compare the result, the snapshots and the
 * message list with that board or with values worked out separately. Start has to come before
 * play, and Now only moves when the driver or a test moves it.
 */
using System.Globalization;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.RoomService.Tests;

/// <summary>A match driven as the hub would: intents from the humans, ticks for time, every message kept.</summary>
internal sealed class LudoDriver
{
    public static readonly DateTimeOffset T0 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The bytes 1 to 32, fixed so that a match can be repeated exactly and the secret revealed at
    /// the end can be compared.
    /// </summary>
    public static readonly byte[] Secret = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The seed feeds the authority's Random and the secret is handed in separately; both must be
    /// equal for two drivers to play the same match. Screen gets its options from the same setup
    /// but shares no board with the authority.
    /// </summary>
    public LudoDriver(MatchSetup setup, int seed = 1, byte[]? secret = null)
    {
        Setup = setup;
        Authority = new LudoAuthority(setup, new Random(seed), secret ?? Secret);
        Screen = new LudoBoardState(LudoAuthority.OptionsFor(setup));
    }

    public MatchSetup Setup { get; }
    public LudoAuthority Authority { get; }
    public List<MatchOut> Sent { get; } = [];
    public DateTimeOffset Now { get; set; } = T0;
    /// <summary>The board a client builds from the messages alone.</summary>
    public LudoBoardState Screen { get; }
    /// <summary>
    /// Index in Sent of the first message not yet replayed. Sent must only grow, or moves would be
    /// skipped or applied twice.
    /// </summary>
    private int _seen;

    /// <summary>
    /// Computer seats take the highest numbers: with 4 seats and 2 bots, seats 0 and 1 are p0 and
    /// p1 with entries 100 and 101, and seats 2 and 3 are _BOT2 and _BOT3 with entry 0.
    /// </summary>
    public static MatchSetup Setup2(string variant = "classic", string mode = "Classic", string dice = "House", int bots = 0, int seats = 2)
    {
        var list = new List<MatchSeat>();
        for (int s = 0; s < seats; s++)
        {
            bool bot = s >= seats - bots;
            list.Add(bot ? new MatchSeat("_BOT" + s, "Bot " + s, s, true, 0, 0) : new MatchSeat("p" + s, "P" + s, s, false, s + 1, 100 + s));
        }
        return new MatchSetup("room-1", "m-1", $"ludo/{variant}/{mode}/{seats}/10", true, MatchGames.Ludo, variant, mode, dice, list, 0);
    }

    /// <summary>
    /// With seeds, each human seat sends one at once, so play can begin without the seed wait.
    /// Passing false leaves the match waiting, for tests about seeds or about leaving early.
    /// </summary>
    public void Start(bool seeds = true)
    {
        Authority.Start(Now, Sent);
        if (!seeds) return;
        for (int s = 0; s < Setup.Seats.Count; s++)
            if (!Setup.Seats[s].IsBot) Assert.Null(Apply(s, new MatchIntent { Kind = IntentKind.Seed, Text = "seed-" + s }));
    }

    /// <summary>
    /// Returns null when the intent was accepted and the reason when it was refused. Sent is
    /// replayed in both cases, which does nothing if no message was added.
    /// </summary>
    public string? Apply(int seat, MatchIntent intent)
    {
        var r = Authority.Apply(seat, intent, Now, Sent);
        Replay();
        return r;
    }

    public static MatchIntent Roll => new() { Kind = IntentKind.Roll };
    public static MatchIntent Move(int pawn) => new() { Kind = IntentKind.Move, Value = pawn };

    /// <summary>Moves time to the next due step (or by a second) and runs it.</summary>
    public void Advance()
    {
        var due = Authority.NextDue ?? Now.AddSeconds(1);
        // Time never runs backwards: a step that is already overdue is run at the present Now.
        if (due > Now) Now = due;
        Authority.Tick(Now, Sent);
        Replay();
    }

    /// <summary>A human seat whose turn it is rolls, or moves its first movable pawn.</summary>
    public bool HumanActs(int[] actingSeats)
    {
        int seat = Authority.CurrentSeat;
        if (!actingSeats.Contains(seat) || Authority.Result is not null) return false;
        // Rolling is tried first and a refusal is simply ignored, which works because a refused
        // intent changes nothing. If a roll is pending, pawns 0 to 3 are tried in order. False
        // tells the caller that nothing could be done now and that time has to move.
        if (Apply(seat, Roll) is null) return true;
        for (int p = 0; p < 4; p++)
            if (Apply(seat, Move(p)) is null) return true;
        return false;
    }

    /// <summary>
    /// Plays until the result; humans in <paramref name="actingSeats"/> act after
    /// <paramref name="think"/> seconds, the others let their time run out.
    /// </summary>
    public MatchResult PlayOut(int[] actingSeats, double think = 0, Action<LudoDriver>? each = null, int maxSteps = 200_000)
    {
        // The step limit turns a match that never ends into a failed assertion after the loop
        // instead of a hanging test.
        for (int i = 0; i < maxSteps && Authority.Result is null; i++)
        {
            each?.Invoke(this);
            // The pause is taken once per roll and not before a move. With think at 15, one pass
            // moves the clock 15 seconds, the next rolls and clears the flag, and the one after
            // moves a pawn at once because PendingRoll is no longer 0.
            if (think > 0 && actingSeats.Contains(Authority.CurrentSeat) && Authority.Snapshot().PendingRoll == 0 && !_thought)
            {
                _thought = true;
                Now = Now.AddSeconds(think);
                Authority.Tick(Now, Sent);
                Replay();
                // The tick may have ended the match or passed the turn, so the loop conditions are
                // checked again before anyone acts.
                continue;
            }
            // The flag is cleared only by a successful act. If the roll is refused for now, time
            // advances and the player does not think a second time.
            if (HumanActs(actingSeats)) { _thought = false; continue; }
            Advance();
        }
        Assert.NotNull(Authority.Result);
        return Authority.Result!;
    }

    /// <summary>
    /// True from the moment the acting player has paused until its next accepted roll or move.
    /// </summary>
    private bool _thought;

    public IEnumerable<MatchOut> Codes(byte code) => Sent.Where(m => m.Code == code);

    public static string Text(MatchOut m) => (string)PayloadCodec.Decode(m.Data)!;

    /// <summary>Applies every new move message to <see cref="Screen"/> as a client does.</summary>
    private void Replay()
    {
        for (; _seen < Sent.Count; _seen++)
        {
            var m = Sent[_seen];
            if (m.Code != MatchCodes.PawnMove) continue;
            // The text holds pawn, seat and the value given to TryMove, split by semicolons. Pawns
            // are numbered across the board as seat times 4 plus pawn, so pawn 3 of seat 2 is 11.
            var parts = Text(m).Split(';').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(m.Seat, parts[1]);
            // An illegal move fails here, at the message that caused it, and not later as a
            // difference in the final scores.
            Assert.True(Screen.TryMove(parts[1] * 4 + parts[0], parts[2], out _), $"move {Text(m)} is legal on the screen's board");
        }
    }
}

public class LudoAuthorityTests
{
    /// <summary>
    /// Encoding the snapshot gives bytes that can be compared by content, so one assertion covers
    /// everything the snapshot carries.
    /// </summary>
    private static byte[] Snap(LudoDriver d) => MatchCodec.Encode(d.Authority.Snapshot());

    /// <summary>Each refused intent leaves the match exactly as it was: same state, nothing sent, nothing rescheduled.</summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "out of turn", "not your turn" },
        { "no seat", "no seat" },
        { "computer seat", "computer seat" },
        { "move without a roll", "no roll" },
        { "roll twice", "already rolled" },
        { "pawn 4", "no such pawn" },
        { "pawn at home", "cannot move" },
        { "match over", "match over" },
        { "seed twice", "seed already sent" },
        { "seed too long", "seed too long" },
        { "seed after the start", "seeds closed" },
        { "roll before the start", "not started" },
        { "ball in Ludo", "unknown intent" },
        { "roll after the turn ran out", "time is up" },
        { "move after the turn ran out", "time is up" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_intent_changes_nothing(string situation, string reason)
    {
        // Timer: every pawn starts on the board, so any roll offers a choice.
        var d = new LudoDriver(LudoDriver.Setup2("timer", seats: 4, bots: 2));
        // The defaults are seat 0 rolling; a case changes only what its situation needs. Seats 0
        // and 1 are human and seats 2 and 3 are played by the computer.
        int seat = 0;
        MatchIntent intent = LudoDriver.Roll;
        switch (situation)
        {
            case "out of turn": d.Start(); seat = 1; break;
            case "no seat": d.Start(); seat = 7; break;
            case "computer seat": d.Start(); seat = 2; break;
            case "move without a roll": d.Start(); intent = LudoDriver.Move(0); break;
            case "roll twice": d.Start(); Assert.Null(d.Apply(0, LudoDriver.Roll)); break;
            case "pawn 4": d.Start(); Assert.Null(d.Apply(0, LudoDriver.Roll)); intent = LudoDriver.Move(4); break;
            case "pawn at home":
                d.Start();
                // Pawn 3 of seat 0 is put on the last square before the roll. The other three
                // pawns can still move, so the roll stays pending and the refusal concerns this
                // pawn alone.
                d.Authority.Board.AddInstantly(3, d.Authority.Board.Board.LastIndex);
                Assert.Null(d.Apply(0, LudoDriver.Roll));
                intent = LudoDriver.Move(3);
                break;
            case "match over":
                d.Start();
                // No die has been rolled yet, so this departure ends the four-seat match at once
                // and gives a result to test against.
                d.Authority.SeatLeft(1, d.Now, d.Sent);
                Assert.NotNull(d.Authority.Result);
                break;
            case "seed twice":
                d.Start(seeds: false);
                Assert.Null(d.Apply(0, new MatchIntent { Kind = IntentKind.Seed, Text = "a" }));
                intent = new MatchIntent { Kind = IntentKind.Seed, Text = "b" };
                break;
            case "seed too long":
                d.Start(seeds: false);
                // One character over the limit, the shortest text that has to be refused.
                intent = new MatchIntent { Kind = IntentKind.Seed, Text = new string('x', LudoAuthority.MaxSeedLength + 1) };
                break;
            case "seed after the start": d.Start(); intent = new MatchIntent { Kind = IntentKind.Seed, Text = "late" }; break;
            case "roll before the start": break;
            case "ball in Ludo": d.Start(); intent = new MatchIntent { Kind = IntentKind.Ball, Value = 1, Number = 3 }; break;
            // Now is moved without a Tick, so the authority has not passed the turn yet. Apply has
            // to compare the time with the deadline itself, and the exact end of the turn already
            // counts as too late.
            case "roll after the turn ran out": d.Start(); d.Now = d.Now.AddSeconds(LudoMatchRules.TurnSeconds); break;
            case "move after the turn ran out":
                d.Start();
                Assert.Null(d.Apply(0, LudoDriver.Roll));
                // The time for showing the die is added to the turn time, because a pending move
                // is allowed that much longer after the roll.
                d.Now = d.Now.AddSeconds(LudoAuthority.RollShowSeconds + LudoMatchRules.TurnSeconds);
                intent = LudoDriver.Move(0);
                break;
        }
        // Taken after the situation is set up, so the comparison covers the refused intent and not
        // the steps leading to it.
        var before = Snap(d);
        int sent = d.Sent.Count;
        var due = d.Authority.NextDue;

        Assert.Equal(reason, d.Apply(seat, intent));
        Assert.Equal(before, Snap(d));
        Assert.Equal(sent, d.Sent.Count);
        Assert.Equal(due, d.Authority.NextDue);
    }

    [Fact]
    public void Two_humans_play_a_whole_match_and_the_result_agrees_with_the_board_every_screen_built()
    {
        var d = new LudoDriver(LudoDriver.Setup2());
        d.Start();
        var result = d.PlayOut([0, 1]);

        Assert.Equal("win", result.Outcome);
        Assert.Equal("finished", result.Reason);
        int winner = Assert.Single(result.Winners);
        Assert.Equal(winner, result.Order[0]);
        // Classic mode is won by bringing all four pawns home. The count comes from Screen, so the
        // messages alone must be enough to show the win.
        Assert.Equal(4, d.Screen.FinishedPawns(winner));
        Assert.Equal([d.Screen.Score(0), d.Screen.Score(1)], result.Points);
        var finished = Assert.Single(d.Codes(MatchCodes.FinishedGame));
        Assert.Equal("p" + winner, (string)PayloadCodec.Decode(finished.Data)!);
        Assert.Equal(d.Codes(MatchCodes.DiceRoll).Count(), result.Rolls);
        Assert.Equal(LudoDriver.Secret, Convert.FromHexString(result.Secret));
        // Seeds are listed by seat; Start sent them in the form seed-0 and seed-1.
        Assert.Equal(["seed-0", "seed-1"], result.Seeds);
    }

    [Fact]
    public void Two_humans_and_two_computer_seats_finish_a_four_seat_match()
    {
        var d = new LudoDriver(LudoDriver.Setup2(seats: 4, bots: 2), seed: 7);
        d.Start();
        var result = d.PlayOut([0, 1]);

        int winner = Assert.Single(result.Winners);
        Assert.Equal("finished", result.Reason);
        Assert.Equal(4, d.Screen.FinishedPawns(winner));
        Assert.Equal(Enumerable.Range(0, 4).Select(d.Screen.Score).ToArray(), result.Points);
        Assert.Equal([0, 1, 2, 3], result.Order.Order());
        Assert.Equal(winner, result.Order[0]);
        // After the winner, the standings go by points.
        var rest = result.Order.Skip(1).Select(s => result.Points[s]).ToArray();
        // Sorting the remaining points in descending order must leave them unchanged. Equal points
        // are allowed and their order is not checked here.
        Assert.Equal(rest.OrderDescending(), rest);
        // Computer seats were played by the service: they rolled and moved.
        Assert.Contains(d.Codes(MatchCodes.PawnMove), m => m.Seat >= 2);
        // Computer seats send no seed but keep their place in the list as empty strings, so the
        // index is still the seat number.
        Assert.Equal(["seed-0", "seed-1", "", ""], result.Seeds);
    }

    [Fact]
    public void The_same_random_seed_and_secret_give_the_same_match()
    {
        // Each call builds a new driver, so the two matches share no state beyond equal inputs.
        MatchOut[] Play()
        {
            var d = new LudoDriver(LudoDriver.Setup2(seats: 4, bots: 3), seed: 3);
            d.Start();
            d.PlayOut([0]);
            return d.Sent.ToArray();
        }

        var a = Play();
        var b = Play();
        Assert.Equal(a.Length, b.Length);
        // Payloads are compared byte by byte, since equality on arrays would only compare
        // references. The lengths are checked first because Zip stops at the shorter list.
        Assert.True(a.Zip(b).All(p => p.First.Code == p.Second.Code && p.First.Seat == p.Second.Seat && p.First.Data.SequenceEqual(p.Second.Data)));
    }

    [Fact]
    public void A_seat_that_lets_its_time_run_out_three_times_loses()
    {
        var d = new LudoDriver(LudoDriver.Setup2());
        d.Start();
        // Seat 1 is left out of the acting seats, so its turns end only through Advance.
        var result = d.PlayOut([0]);

        Assert.Equal("missed", result.Reason);
        Assert.Equal([0], result.Winners);
        Assert.Equal([0, 1], result.Order);
        // The payload is the seat and its count of missed turns, so 1;3 is the third miss of seat
        // 1.
        Assert.Equal(["1;1", "1;2", "1;3"], d.Codes(MatchCodes.Missed).Select(m => MatchCodec.Decode<string>(m.Data)));
        // The first two missed turns passed the turn; the third ended the match.
        var turnEnds = d.Codes(MatchCodes.NextPlayerTurn).Where(m => m.Seat == 1).Count();
        Assert.Equal(2, turnEnds);
    }

    [Fact]
    public void The_timer_clock_ends_the_match_by_points_and_a_tie_has_every_tied_seat_win()
    {
        var d = new LudoDriver(LudoDriver.Setup2("timer"));
        d.Start();
        bool tied = false;
        // Players who take 15 s a turn never get their pawns home in eight minutes.
        var result = d.PlayOut([0, 1], think: 15, each: x =>
        {
            // Runs before each step and waits for the clock message that shows 0. The match is
            // still open then, which leaves room to set equal scores before the step that decides
            // it; the flag keeps this to one time.
            if (tied || !x.Codes(MatchCodes.Clock).Any(m => MatchCodec.Decode<int>(m.Data) == 0)) return;
            tied = true;
            Assert.Null(x.Authority.Result);
            x.Authority.Board.SetScore(0, 77);
            x.Authority.Board.SetScore(1, 77);
        });

        Assert.True(tied);
        Assert.Equal("clock", result.Reason);
        Assert.Equal("tie", result.Outcome);
        Assert.Equal([0, 1], result.Winners);
        Assert.Equal([77, 77], result.Points);
        var clock = d.Codes(MatchCodes.Clock).Select(m => MatchCodec.Decode<int>(m.Data)).ToArray();
        // Eight minutes are 480 seconds, and the clock is sent every 5 seconds from 475: k = 0
        // gives 475 and k = 95 gives 0, so 96 messages.
        Assert.Equal(Enumerable.Range(0, 96).Select(k => 475 - 5 * k), clock);
    }

    [Fact]
    public void Skill_ends_by_points_once_every_seat_has_had_twelve_turns()
    {
        var d = new LudoDriver(LudoDriver.Setup2("skill", seats: 4, bots: 2), seed: 5);
        d.Start();
        var result = d.PlayOut([0, 1]);

        Assert.Equal("turns", result.Reason);
        // NextPlayerTurn carries the seat whose turn has ended, so twelve per seat means that the
        // last turn of the match is reported as well.
        for (int s = 0; s < 4; s++) Assert.Equal(12, d.Codes(MatchCodes.NextPlayerTurn).Count(m => m.Seat == s));
        int high = result.Points.Max();
        // The winners are worked out again from the points: every seat with the highest score, in
        // seat order. More than one makes the outcome a tie.
        Assert.Equal(result.Points.Select((p, s) => (p, s)).Where(x => x.p == high).Select(x => x.s), result.Winners);
        Assert.Equal(result.Winners.Length > 1 ? "tie" : "win", result.Outcome);
    }

    [Fact]
    public void Fair_dice_are_recomputed_from_the_revealed_secret_and_seeds()
    {
        // The secret is new on each run, so the dice differ between runs and the check has to hold
        // for whatever match results.
        var d = new LudoDriver(LudoDriver.Setup2(dice: "Fair", seats: 4, bots: 2), seed: 11, secret: System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        d.Start();
        var result = d.PlayOut([0, 1]);
        var started = MatchCodec.Decode<MatchInfo>(d.Codes(MatchCodes.Started).Single().Data);
        // The first field of a dice message is the face rolled; the list is in roll order, so its
        // index is the roll number used by the recipe.
        var seen = d.Codes(MatchCodes.DiceRoll).Select(m => int.Parse(LudoDriver.Text(m).Split(';')[0], CultureInfo.InvariantCulture)).ToList();

        var secret = Convert.FromHexString(result.Secret);
        // The commitment is the SHA-256 of the raw secret bytes, not of their hex text. It is in
        // the Started message, so it was given out before the first die.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(secret)), started.Commitment, ignoreCase: true);
        Assert.Equal(seen.Count, result.Rolls);
        for (int i = 0; i < seen.Count; i++)
            Assert.Equal(IndependentRoll(secret, "room-1", result.Seeds, i), seen[i]);

        Assert.Null(Rules.Dice.DiceStream.FirstMismatch(result.Secret, started.Commitment, "room-1", result.Seeds, seen));
        var otherSeeds = result.Seeds.ToArray();
        // The seeds are copied before the change so that the result stays intact for the checks
        // below.
        otherSeeds[1] += "x";
        Assert.NotNull(Rules.Dice.DiceStream.FirstMismatch(result.Secret, started.Commitment, "room-1", otherSeeds, seen));
        var changed = seen.ToList();
        // This gives a different valid face in every case: 3 becomes 4 and 6 becomes 1. The
        // reported mismatch must be index 5, counted from zero.
        changed[5] = changed[5] % 6 + 1;
        Assert.Equal(5, Rules.Dice.DiceStream.FirstMismatch(result.Secret, started.Commitment, "room-1", result.Seeds, changed));
        var otherSecret = (byte[])secret.Clone();
        // Flipping one bit breaks the commitment, which is reported by its own value and not as
        // the index of a wrong die.
        otherSecret[0] ^= 1;
        Assert.Equal(Rules.Dice.DiceStream.CommitmentMismatch,
            Rules.Dice.DiceStream.FirstMismatch(Convert.ToHexString(otherSecret), started.Commitment, "room-1", result.Seeds, seen));
    }

    /// <summary>The published recipe, written out here on its own.</summary>
    private static int IndependentRoll(byte[] secret, string room, string[] seeds, int i)
    {
        using var hmac = new System.Security.Cryptography.HMACSHA256(secret);
        for (int j = 0; ; j++)
        {
            // The first hash for roll 7 ends in 7; if no byte of it is usable, the next one ends
            // in 7:1, then 7:2.
            string tail = j == 0 ? i.ToString(CultureInfo.InvariantCulture) : $"{i}:{j}";
            // Empty seeds of computer seats still take up a line, so leaving them out would change
            // the hash and with it the dice.
            var bytes = hmac.ComputeHash(System.Text.Encoding.UTF8.GetBytes(room + "\n" + string.Join("\n", seeds) + "\n" + tail));
            foreach (var b in bytes)
                if (b < 252) return b % 6 + 1;
        }
    }

    [Fact]
    public void A_departure_before_any_die_voids_the_match_and_after_it_the_other_seat_wins()
    {
        var early = new LudoDriver(LudoDriver.Setup2());
        early.Start(seeds: false);
        // Here the connection side reports the departure through SeatLeft; the second half uses
        // the Leave intent, so both ways out are covered.
        early.Authority.SeatLeft(1, early.Now, early.Sent);
        Assert.Equal("void", early.Authority.Result!.Outcome);
        Assert.Empty(early.Authority.Result.Winners);

        var late = new LudoDriver(LudoDriver.Setup2());
        late.Start();
        Assert.Null(late.Apply(0, LudoDriver.Roll));
        Assert.Null(late.Apply(1, new MatchIntent { Kind = IntentKind.Leave }));
        Assert.Equal("left", late.Authority.Result!.Reason);
        Assert.Equal([0], late.Authority.Result.Winners);
        // A finished match schedules nothing more, so its host has no further step to run.
        Assert.Null(late.Authority.NextDue);
    }

    [Fact]
    public void Begin_waits_for_every_human_seed_or_ten_seconds()
    {
        var d = new LudoDriver(LudoDriver.Setup2(seats: 4, bots: 2));
        d.Start(seeds: false);
        Assert.Null(d.Apply(1, new MatchIntent { Kind = IntentKind.Seed, Text = "only" }));
        Assert.Empty(d.Codes(MatchCodes.Begin));
        // One of the two human seeds is still missing, so the next step is the end of the wait
        // counted from the start.
        Assert.Equal(LudoDriver.T0.AddSeconds(LudoAuthority.SeedWaitSeconds), d.Authority.NextDue);
        d.Advance();
        var begin = Assert.Single(d.Codes(MatchCodes.Begin));
        // The seat that sent nothing gets an empty seed, and the one that did keeps its index.
        Assert.Equal(["", "only", "", ""], MatchCodec.Decode<string[]>(begin.Data));
        Assert.Equal(MatchCodes.Started, d.Sent[0].Code);
    }

    [Fact]
    public void A_move_waits_for_the_walk_on_screen_before_the_next_roll()
    {
        // In the timer variant pawns start on the board, so pawn 0 can move whatever is rolled.
        var d = new LudoDriver(LudoDriver.Setup2("timer", seats: 2, bots: 1));
        d.Start();
        Assert.Null(d.Apply(0, LudoDriver.Roll));
        int rolled = int.Parse(LudoDriver.Text(d.Codes(MatchCodes.DiceRoll).Last()).Split(';')[0], CultureInfo.InvariantCulture);
        Assert.Null(d.Apply(0, LudoDriver.Move(0)));
        // Time of the move, from which the walk is measured. A roll of 4 holds the next roll back
        // by four times StepSeconds.
        var moved = d.Now;
        while (d.Codes(MatchCodes.DiceRoll).Count() < 2) d.Advance();
        // Whoever rolls next, it is after the pawn has walked its squares.
        Assert.True(d.Now >= moved.AddSeconds(rolled * BotThinkTimes.StepSeconds));
    }

    [Theory]
    [InlineData("classic", "Master", "House")]
    [InlineData("classic", "Quick", "Fair")]
    [InlineData("snakes", "Classic", "House")]
    [InlineData("skill", "Quick", "House")]
    [InlineData("timer", "Master", "Fair")]
    public void Every_variant_and_mode_plays_to_a_result_the_screens_agree_with(string variant, string mode, string dice)
    {
        var d = new LudoDriver(LudoDriver.Setup2(variant, mode, dice, seats: 4, bots: 3), seed: 9);
        d.Start();
        var result = d.PlayOut([0]);

        Assert.Equal(Enumerable.Range(0, 4).Select(d.Screen.Score).ToArray(), result.Points);
        Assert.Equal(d.Codes(MatchCodes.DiceRoll).Count(), result.Rolls);
        if (result.Reason == "finished")
        {
            int winner = Assert.Single(result.Winners);
            // One pawn home is enough in Quick mode or when only one pawn is in play; otherwise
            // the winner needs all four.
            Assert.Equal(d.Screen.PawnsInPlay == 1 || mode == "Quick" ? 1 : 4, d.Screen.FinishedPawns(winner));
        }
        else
        {
            Assert.Contains(result.Reason, new[] { "clock", "turns" });
            Assert.All(result.Winners, w => Assert.Equal(result.Points.Max(), result.Points[w]));
        }
    }

    [Fact]
    public void House_dice_give_every_human_seat_its_own_forced_six()
    {
        var d = new LudoDriver(LudoDriver.Setup2(seats: 4, bots: 1), seed: 13);
        d.Start();
        d.PlayOut([0, 1, 2]);

        for (int seat = 0; seat < 3; seat++)
        {
            // The streak is counted over this seat's own rolls, so a six given to another seat
            // does not help it.
            var rolls = d.Codes(MatchCodes.DiceRoll).Where(m => m.Seat == seat)
                .Select(m => int.Parse(LudoDriver.Text(m).Split(';')[0], CultureInfo.InvariantCulture)).ToList();
            // More than twenty rolls cover at least two full spans of eight, so the check cannot
            // pass merely because a seat rolled too little.
            Assert.True(rolls.Count > 20);
            // The six is forced at the latest on the 8th roll since the last one.
            int run = 0;
            foreach (var r in rolls)
            {
                run = r == 6 ? 0 : run + 1;
                Assert.True(run < 8, $"seat {seat} rolled {run} times without a six");
            }
        }
    }

    [Fact]
    public void In_four_seats_a_departure_after_play_began_is_decided_by_points_among_the_seats_left()
    {
        var d = new LudoDriver(LudoDriver.Setup2("timer", seats: 4, bots: 2), seed: 2);
        d.Start();
        for (int i = 0; i < 60; i++)
            if (!d.HumanActs([0, 1])) d.Advance();
        Assert.Null(d.Authority.Result);
        // The leaver had the most points: leaving must not win it the match.
        d.Authority.Board.SetScore(1, 500);
        d.Authority.SeatLeft(1, d.Now, d.Sent);

        var result = d.Authority.Result!;
        Assert.Equal("left", result.Reason);
        Assert.DoesNotContain(1, result.Winners);
        // The leaver comes last in the order even with its 500 points, and the best score below is
        // taken from seats 0, 2 and 3 only.
        Assert.Equal(1, result.Order[^1]);
        int best = new[] { 0, 2, 3 }.Max(s => result.Points[s]);
        Assert.All(result.Winners, w => Assert.Equal(best, result.Points[w]));
    }

    [Fact]
    public void The_factory_builds_each_game_with_a_fresh_secret_whatever_the_random_seed()
    {
        var ludo = MatchAuthorities.Create(LudoDriver.Setup2(), new Random(1));
        var again = MatchAuthorities.Create(LudoDriver.Setup2(), new Random(1));
        Assert.IsType<LudoAuthority>(ludo);
        // Both matches have equal setups and equal random seeds, so different commitments show
        // that the secret is not drawn from the Random passed in.
        Assert.NotEqual(ludo.Info.Commitment, again.Info.Commitment);
        var hand = LudoDriver.Setup2() with { Game = MatchGames.Hand, MatchKey = "hand/10" };
        Assert.IsType<CricketAuthority>(MatchAuthorities.Create(hand, new Random(1)));
        // An unknown game is refused with an exception and does not fall back to one of the known
        // games.
        Assert.Throws<ArgumentException>(() => MatchAuthorities.Create(hand with { Game = "chess" }, new Random(1)));
    }

    [Fact]
    public void A_rejoining_member_gets_the_board_every_screen_shows()
    {
        var d = new LudoDriver(LudoDriver.Setup2("timer", seats: 4, bots: 2), seed: 21);
        d.Start();
        int compared = 0;
        for (int i = 0; i < 400 && d.Authority.Result is null; i++)
        {
            // Every seventh step is compared, which catches the match both with and without a roll
            // pending.
            if (i % 7 == 0)
            {
                var snap = d.Authority.Snapshot();
                var rolls = d.Codes(MatchCodes.DiceRoll).Select(m => int.Parse(LudoDriver.Text(m).Split(';')[0], CultureInfo.InvariantCulture)).ToArray();
                // The snapshot lists the 16 pawns in the same numbering as the moves, four per
                // seat, so the positions can be compared index by index.
                Assert.Equal(Enumerable.Range(0, 16).Select(d.Screen.Position), snap.Pawns);
                Assert.Equal(Enumerable.Range(0, 4).Select(d.Screen.Score), snap.Points);
                Assert.Equal(rolls, snap.RollValues);
                Assert.Equal(d.Authority.CurrentSeat, snap.CurrentSeat);
                Assert.InRange(snap.ClockSeconds, 1, LudoMatchRules.TimerSeconds);
                // A roll still to be moved is the last die shown, and only until its move.
                var last = d.Sent.LastOrDefault(m => m.Code is MatchCodes.DiceRoll or MatchCodes.PawnMove or MatchCodes.NextPlayerTurn or MatchCodes.Missed);
                // A move, a passed turn or a missed turn after the die clears the pending roll to
                // 0. The last roll is read only when a die message is the latest of these, so an
                // empty list is not indexed before the first roll.
                Assert.Equal(last.Code == MatchCodes.DiceRoll ? rolls[^1] : 0, snap.PendingRoll);
                compared++;
            }
            if (!d.HumanActs([0, 1])) d.Advance();
        }
        // The 21st comparison falls at step 140, so a match that ended sooner would fail here and
        // not pass on a handful of samples.
        Assert.True(compared > 20);
    }
}
