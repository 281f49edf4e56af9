/*
 * Runs Ludo measurements from the command line and prints them as text, some for speed and some
 * for win rates and dice behaviour. TryRun maps the command to one or two private methods and
 * fills in the match count. Most of them build a LudoMatchSimulator from options and a fixed seed,
 * play it in a loop and tally the summaries; ReplayMoves drives LudoRulesBench instead, and
 * FirstForcedSix rolls LudoDice alone. The methods share no state, so each can be changed on its
 * own.
 */
using System.Diagnostics;
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

/// <summary>Plain runs outside BenchmarkDotNet: ludo-matches, ludo-moves, ludo-winrate, ludo-variants, ludo-human [n].</summary>
public static class LudoRun
{
    public static bool TryRun(string[] args)
    {
        if (args.Length == 0) return false;
        // A missing, unreadable, zero or negative count ends up as each command's own default,
        // through the n > 0 tests below.
        int n = args.Length > 1 && int.TryParse(args[1], out int v) ? v : 0;
        switch (args[0])
        {
            case "ludo-matches": Matches(n > 0 ? n : 200_000); Parallel(n > 0 ? n : 200_000); return true;
            case "ludo-moves": ReplayMoves(n > 0 ? n : 20_000); return true;
            case "ludo-winrate": WinRate(n > 0 ? n : 10_000); return true;
            case "ludo-variants": Variants(n > 0 ? n : 20_000); return true;
            case "ludo-human": HumanWinRate(n > 0 ? n : 20_000); FirstForcedSix(n > 0 ? n : 20_000); return true;
            default: return false;
        }
    }

    private static void Matches(int n)
    {
        var options = new LudoMatchOptions { Seats = 4, Dice = DiceMode.Fair };
        var sim = new LudoMatchSimulator(options, new GameRandom(1));
        // Plays 2000 matches before the clock starts, so compilation does not slow the measured
        // ones.
        for (int i = 0; i < 2000; i++) sim.Play();
        long rolls = 0, moves = 0, turns = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            var r = sim.Play();
            rolls += r.Rolls; moves += r.Moves; turns += r.Turns;
        }
        sw.Stop();
        double s = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"4-seat Classic, fair dice, best-score choice, one thread: {n} matches in {s:F2} s = {n / s:F0} matches/s");
        Console.WriteLine($"per match: {turns / (double)n:F1} turns, {rolls / (double)n:F1} rolls, {moves / (double)n:F1} moves; {rolls / s / 1e6:F2} M rolls/s, {moves / s / 1e6:F2} M moves/s");
    }

    private static void Parallel(int n)
    {
        int threads = Environment.ProcessorCount;
        var options = new LudoMatchOptions { Seats = 4, Dice = DiceMode.Fair };
        var sw = Stopwatch.StartNew();
        // The full name is needed because Parallel alone means this method here. Each thread gets
        // its own simulator, as a match changes its state, and its own seed, so the threads play
        // different matches.
        System.Threading.Tasks.Parallel.For(0, threads, t =>
        {
            var sim = new LudoMatchSimulator(options, new GameRandom(100 + t));
            // Integer division drops the remainder: 200,000 matches on 12 threads are 16,666 each,
            // and the count printed below is 199,992.
            for (int i = 0; i < n / threads; i++) sim.Play();
        });
        double s = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"{threads} threads: {n / threads * threads} matches in {s:F2} s = {n / s:F0} matches/s ({n / s / threads:F0}/s per thread)");
    }

    private static void ReplayMoves(int n)
    {
        var bench = new LudoRulesBench();
        // BenchmarkDotNet is not running here, so Setup has to be called by hand to record the
        // match.
        bench.Setup();
        for (int i = 0; i < 1000; i++) bench.ApplyRecordedMatch();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) bench.ApplyRecordedMatch();
        double s = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"applied moves: {(double)n * bench.RecordedMoves / s / 1e6:F2} M/s ({bench.RecordedMoves} moves per replayed match)");
        sw.Restart();
        int q = 0;
        // One call makes 96 queries, so n = 20,000 gives 19.2 million. q is printed as q % 2 only
        // to keep the results in use, so the loop cannot be optimised away.
        for (int i = 0; i < n * 10; i++) q += bench.LegalMoveQueries();
        s = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"legal-move queries: {n * 10 * 96.0 / s / 1e6:F2} M/s (mid-game board, 16 pawns x 6 values) {q % 2}");
    }

    private static void WinRate(int n)
    {
        // The flag marks the baseline, where the computer's seat also plays at random. Its result
        // should come out near 25 % and shows how far the other rows differ from chance. Each row
        // starts a new simulator with the same seed.
        foreach (var (variant, baseline) in new[] { (LudoVariant.Classic, true), (LudoVariant.Classic, false), (LudoVariant.Timer, false), (LudoVariant.Skill, false) })
        {
            var options = new LudoMatchOptions { Seats = 4, Variant = variant, Dice = DiceMode.Fair };
            var sim = new LudoMatchSimulator(options, new GameRandom(12345));
            int computerWins = 0, capped = 0;
            for (int i = 0; i < n; i++)
            {
                // The computer takes every seat in turn, so moving first is neither an edge nor a handicap.
                int computer = i % 4;
                // The choices must be set again before each match, because the computer's seat
                // moves on: in match 5 it is seat 1, and seat 0 goes back to random.
                for (int s = 0; s < 4; s++) sim.SetChoice(s, s == computer && !baseline ? BotChoice.BestScore : BotChoice.Random);
                var r = sim.Play();
                if (r.Winner == computer) computerWins++;
                // Capped matches stay in n, so the count shows how much of the win rate rests on
                // matches cut off by the turn cap.
                if (r.End == LudoMatchEnd.TurnCap) capped++;
            }
            Console.WriteLine($"{variant}: {(baseline ? "baseline, a uniform-random seat" : "computer (best-score rule)")} vs 3 uniform-random seats, fair dice, 4 seats, {n} matches: " +
                $"computer won {computerWins} = {100.0 * computerWins / n:F1}% (chance 25%); turn cap {capped}");
        }
    }

    /// <summary>
    /// Goes through each combination of two seat counts, three variants, three modes, snakes on or
    /// off and two dice: 72 lines of n matches each.
    /// </summary>
    private static void Variants(int n)
    {
        foreach (int seats in new[] { 2, 4 })
            foreach (var variant in new[] { LudoVariant.Classic, LudoVariant.Timer, LudoVariant.Skill })
                foreach (var mode in new[] { LudoRuleSet.Classic, LudoRuleSet.Master, LudoRuleSet.Quick })
                    foreach (bool snakes in new[] { false, true })
                        foreach (var dice in new[] { DiceMode.Fair, DiceMode.House })
                        {
                            var o = new LudoMatchOptions { Seats = seats, Variant = variant, Mode = mode, SnakesAndLadders = snakes, Dice = dice };
                            // Plans are followed only under house dice, as in HumanWinRate.
                            var sim = new LudoMatchSimulator(o, new GameRandom(7)) { FollowPlans = dice == DiceMode.House };
                            // Indexed by the numeric value of LudoMatchEnd, so a further end value
                            // needs a longer array and another figure in the output line.
                            var ends = new int[4];
                            var wins = new int[4];
                            var sw = Stopwatch.StartNew();
                            double turns = 0;
                            for (int i = 0; i < n; i++) { var r = sim.Play(); ends[(int)r.End]++; wins[r.Winner]++; turns += r.Turns; }
                            double s = sw.Elapsed.TotalSeconds;
                            // wins has room for four seats, so Take(seats) leaves out the two
                            // unused ones in a two-seat match.
                            Console.WriteLine($"{seats} {variant,-7} {mode,-7} {(snakes ? "snakes" : "cross "),-6} {dice,-5}: {n / s,8:F0}/s  turns {turns / n,6:F1}  ends F/C/L/cap {ends[0]}/{ends[1]}/{ends[2]}/{ends[3]}  wins {string.Join(",", wins.Take(seats))}");
                        }
    }

    /// <summary>
    /// How often a person beats the computer seats of an online room: the person's seat rolls the
    /// house die (or a fair one) and moves its best-scoring pawn; the computer seats roll their plans
    /// under house dice and choose as the room's computer seats do. The person's seat rotates, so
    /// moving first is neither an edge nor a handicap.
    /// </summary>
    private static void HumanWinRate(int n)
    {
        Console.WriteLine($"Person (best-scoring pawn) against computer seats, {n} matches each; computer move choice: planned pawn first / best score");
        foreach (var dice in new[] { DiceMode.House, DiceMode.Fair })
            foreach (int seats in new[] { 2, 4 })
                foreach (var variant in new[] { LudoVariant.Classic, LudoVariant.Timer, LudoVariant.Skill })
                {
                    // Filled in the order of the inner loop, planned pawn first and then best
                    // score. The output line reads the cells by that position.
                    var cells = new List<string>();
                    foreach (var computer in new[] { BotChoice.PlannedFirst, BotChoice.BestScore })
                    {
                        var options = new LudoMatchOptions { Seats = seats, Variant = variant, Dice = dice };
                        // The person's seat is a constructor argument, so rotating it takes one
                        // simulator per seat. Each has its own seed and gives best-score choice to
                        // the person's seat only.
                        var sims = Enumerable.Range(0, seats).Select(local =>
                        {
                            var sim = new LudoMatchSimulator(options, new GameRandom(2024 + local), local) { FollowPlans = dice == DiceMode.House };
                            for (int s = 0; s < seats; s++) sim.SetChoice(s, s == local ? BotChoice.BestScore : computer);
                            return sim;
                        }).ToArray();
                        int wins = 0;
                        for (int i = 0; i < n; i++)
                        {
                            // Takes the simulators in turn: with four seats and 20,000 matches,
                            // the person plays 5,000 from each seat.
                            var sim = sims[i % seats];
                            if (sim.Play().Winner == sim.LocalSeat) wins++;
                        }
                        double p = (double)wins / n;
                        // 95 % interval of a proportion.
                        double half = 1.96 * Math.Sqrt(p * (1 - p) / n);
                        // With p = 0.3 and n = 20,000 the half width is 1.96 * sqrt(0.21 /
                        // 20,000), about 0.0064, printed as 30.0 % ± 0.6.
                        cells.Add($"{100 * p,5:F1} % ± {100 * half:F1}");
                    }
                    Console.WriteLine($"{dice,-5} {seats} seats {variant,-7}: person wins {cells[0]} / {cells[1]}  (even odds {100.0 / seats:F0} %)");
                }
    }

    /// <summary>On which of the person's rolls the house die first forces a six, and how far apart later forced sixes fall.</summary>
    private static void FirstForcedSix(int n)
    {
        // Both map a number of rolls to how often it occurred, sorted so that the output reads in
        // ascending order.
        var first = new SortedDictionary<int, int>();
        var gaps = new SortedDictionary<int, int>();
        var random = new GameRandom(99);
        for (int i = 0; i < n; i++)
        {
            // New dice for each match, so nothing carries over from the last one, while the shared
            // random source goes on and makes the matches differ.
            var dice = new LudoDice(random, DiceMode.House);
            int last = 0;
            bool seen = false;
            // Only 40 rolls are looked at, so a first six after that would not be counted and the
            // first percentages would add up to less than 100.
            for (int roll = 1; roll <= 40; roll++)
            {
                // No opponent leads by 15: every six is a forced one.
                if (dice.RollDice(0, 0) != 6) continue;
                // Sixes on rolls 5 and 12 add one to first[5] and then, as 12 - 5, one to gaps[7].
                var into = seen ? gaps : first;
                int at = seen ? roll - last : roll;
                into[at] = into.GetValueOrDefault(at) + 1;
                seen = true;
                last = roll;
            }
        }
        Console.WriteLine($"House die, no opponent 15 ahead, {n} matches: first six on roll " + string.Join(", ", first.Select(kv => $"{kv.Key}: {100.0 * kv.Value / n:F1} %")));
        // The later sixes are shares of all gaps, not of matches, since one match can add several.
        // With no gaps nothing is listed, so the zero total is never divided by.
        long total = gaps.Values.Sum();
        Console.WriteLine("later sixes, rolls after the previous six: " + string.Join(", ", gaps.Select(kv => $"{kv.Key}: {100.0 * kv.Value / total:F1} %")));
    }
}
