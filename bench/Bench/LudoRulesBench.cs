/*
 * Benchmarks the Ludo rules without scenes or drawing. Setup plays one seeded match and records
 * each applied move, then the benchmarks use that record: half of it forms the mid-game board, and
 * all of it is replayed from a reset board. LudoRun also calls these methods directly, and must
 * call Setup first.
 */
using BenchmarkDotNet.Attributes;
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

/// <summary>Rule code alone: legal-move queries, applied moves, whole matches (fair dice, 4 seats).</summary>
[MemoryDiagnoser]
public class LudoRulesBench
{
    private LudoBoardState _midGame = null!;
    private LudoBoardState _replay = null!;
    private readonly List<(int Pawn, int Roll)> _moves = new();
    private LudoMatchSimulator _sim = null!;

    [GlobalSetup]
    public void Setup()
    {
        var options = new LudoMatchOptions { Seats = 4, Dice = DiceMode.Fair };
        var random = new GameRandom(5);
        // Record one whole match's moves by replaying its rules step by step.
        var state = new LudoBoardState(options);
        var turn = new LudoTurn(state);
        int seat = 0;
        // The guard limits turns, so recording ends even if no seat finishes. Normally it stops at
        // the first seat that does.
        for (int guard = 0; guard < 5000; guard++)
        {
            turn.BeginTurn();
            bool again = true, done = false;
            while (again)
            {
                int roll = random.Range(1, 7);
                var d = turn.AfterRoll(seat, roll);
                // These two outcomes end the turn without a move, so the roll is not recorded and
                // the replay holds applied moves only.
                if (d.Step is TurnStep.ThirdSix or TurnStep.NoMove) break;
                int pawn = d.Step == TurnStep.AutoMove ? d.Pawn : turn.ChooseBotPawn(BotChoice.BestScore, null, random);
                _moves.Add((pawn, roll));
                var r = state.Move(pawn, roll);
                if (r.SeatFinished) { done = true; break; }
                again = turn.AfterMove(r);
            }
            if (done) break;
            seat = (seat + 1) % 4;
        }
        _replay = new LudoBoardState(options);
        _midGame = new LudoBoardState(options);
        // The moves are legal only from the starting position and in recorded order, so the board
        // is built by replaying the first half.
        foreach (var (p, roll) in _moves.Take(_moves.Count / 2)) _midGame.Move(p, roll);
        _sim = new LudoMatchSimulator(options, new GameRandom(1));
    }

    /// <summary>96 queries: every pawn of the four seats for every die value.</summary>
    [Benchmark(OperationsPerInvoke = 96)]
    public int LegalMoveQueries()
    {
        int n = 0;
        for (int p = 0; p < 16; p++)
            for (int v = 1; v <= 6; v++)
                if (_midGame.CanMove(p, v)) n++;
        return n;
    }

    /// <summary>Replays one recorded match; per operation = one applied move.</summary>
    [Benchmark]
    public int ApplyRecordedMatch()
    {
        // The record starts from an untouched board, so each replay must too.
        _replay.Reset();
        int captures = 0;
        foreach (var (p, roll) in _moves) captures += _replay.Move(p, roll).Captured;
        return captures;
    }

    /// <summary>
    /// Lets LudoRun turn replays into moves per second. It is 0 before Setup.
    /// </summary>
    public int RecordedMoves => _moves.Count;

    /// <summary>
    /// The simulator keeps its random source between calls, so successive operations play different
    /// matches.
    /// </summary>
    [Benchmark]
    public LudoMatchSummary FullMatch() => _sim.Play();
}
