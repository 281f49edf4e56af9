using LudoTarang.Game.Cricket;
using LudoTarang.Rules.Cricket;

namespace Game.Tests.Cricket;

/// <summary>Whose result the window shows and that a match is settled once, whatever order the duel's end and the service's result come in.</summary>
public class CricketMatchEndTests
{
    // The duel here counted a win 12:8; the service decided a loss 7:9 (say a late number played 0).
    private static readonly MatchEnded Duel = new(CricketResult.Win, 12, 8);
    private static readonly CricketServiceResult Service = new(CricketResult.Loss, "win", 7, 9, Settled: false, "");

    /// <param name="script">"d": the duel ends here; "s": the service's result comes; "a": the service voided the match and the screen went home.</param>
    /// <param name="shown">What each step showed, in order: "duel" or "service".</param>
    [Theory]
    [InlineData(false, "d", "duel", 1)]
    [InlineData(true, "d", "duel", 0)] // the service's result is on its way: nothing settles on the local count
    [InlineData(true, "sd", "service", 1)] // the result overtook the last ball: the window opens with it
    [InlineData(true, "ds", "duel service", 1)]
    [InlineData(true, "dss", "duel service service", 1)] // the result again after a rejoin
    [InlineData(true, "sds", "service service", 1)]
    [InlineData(true, "as", "service", 0)]
    public void The_service_s_word_is_shown_and_settled_once(bool serviceDecides, string script, string shown, int settlements)
    {
        var end = new CricketMatchEnd(serviceDecides);
        var seen = new List<CricketShownResult>();
        int settled = 0;
        foreach (char step in script)
        {
            CricketShownResult? s = step switch
            {
                'd' => end.Ended ? null : end.OnDuelEnded(Duel),
                's' => end.OnService(Service),
                _ => Abandon(end),
            };
            if (s is not { } r) continue;
            seen.Add(r);
            if (end.TakeSettlement(r)) settled++;
        }

        Assert.Equal(shown, string.Join(' ', seen.Select(r => r.FromService ? "service" : "duel")));
        Assert.Equal(settlements, settled);
        Assert.All(seen.Where(r => r.FromService), r => Assert.Equal((CricketResult.Loss, 7, 9, true), (r.Result, r.MyRuns, r.OpponentRuns, r.Pending)));
        Assert.All(seen.Where(r => !r.FromService), r => Assert.Equal((CricketResult.Win, 12, 8, false), (r.Result, r.MyRuns, r.OpponentRuns, r.Pending)));
    }

    private static CricketShownResult? Abandon(CricketMatchEnd end)
    {
        end.Abandon();
        return null;
    }
}
