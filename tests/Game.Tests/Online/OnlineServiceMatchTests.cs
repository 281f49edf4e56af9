using LudoTarang.Game.Ludo;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using Xunit.Abstractions;

namespace Game.Tests.Online;

/// <summary>Whole matches played by the service's own Ludo authority, shown by real devices in one room.</summary>
[Collection(OnlineCollection.Name)]
public class OnlineServiceMatchTests(ITestOutputHelper output)
{
    private static bool Over(OnlineDevice d) => d.Gui is { ResultLogged: true };

    private static async Task<OnlineRoom> Room(int seats, params (string Id, string Name)[] humans)
    {
        var room = await OnlineRoom.StartAsync();
        await room.JoinAsync(humans);
        foreach (var d in room.Devices) d.OpenMatch(seats, master: d == room.Devices[0]);
        room.RunUntil(() => false, 0.5);
        return room;
    }

    /// <summary>The setup the hub builds for this room: humans by id, computer seats "_BOT" + slot, in ordinal id order.</summary>
    private static IMatchAuthority Authority(OnlineRoom room, string variant, string dice, int bots, int seed)
    {
        var seats = room.Devices.Select(d => new MatchSeat(d.PlayerId, d.Name, 0, false, d.Client.LocalPlayer!.ActorNumber, 0))
            .Concat(Enumerable.Range(0, bots).Select(i => new MatchSeat("_BOT" + (room.Devices.Count + i), "Bot " + i, 3 + i, true, 0, 0)))
            .OrderBy(s => s.PlayerId, StringComparer.Ordinal).ToList();
        var setup = new MatchSetup(room.Devices[0].Network.RoomName, "m-" + seed, "", false, MatchGames.Ludo, variant, "Classic", dice, seats, 0);
        return MatchAuthorities.Create(setup, new Random(seed));
    }

    private static bool AllOver(OnlineRoom room) => room.Devices.All(d => Over(d) && d.Network.Pending == 0);

    private void Report(OnlineRoom room)
    {
        foreach (var d in room.Devices)
            output.WriteLine($"{d.PlayerId}: {(d.Match == null ? "no match" : d.Board())} {d.Gui?.LastResult} {d.Gui?.DiceCheck} refusals={string.Join("|", d.Network.Refusals.Distinct())}");
    }

    /// <summary>Every device ends on the service's board and result, and its dice check passes (a changed roll fails it).</summary>
    private static void AssertSameEnd(OnlineRoom room)
    {
        var service = room.Hub.Authority!;
        var result = service.Result!;
        var snapshot = service.Snapshot();
        string winners = string.Join('+', result.Winners.Select(w => service.Setup.Seats[w].PlayerId));
        foreach (var d in room.Devices)
        {
            Assert.Equal($"RESULT winner={winners} points={string.Join(',', result.Points)}", d.Gui!.LastResult);
            Assert.Equal(snapshot.Pawns, Enumerable.Range(0, snapshot.Pawns.Length).Select(d.Match!.State.Position));
            Assert.Equal(snapshot.RollValues, d.Gui.SeenRolls);
            Assert.True(d.Gui.finishWindow.Window.IsShown);
        }
        Assert.Single(room.Devices.Select(d => d.Gui!.finishWindow.GameFinishTitle.text + "|" + d.Gui.finishWindow.ReasonText!.text).Where(t => t.StartsWith("It's a tie", StringComparison.Ordinal)).Distinct().DefaultIfEmpty(""));
    }

    private static void AssertDiceVerified(OnlineRoom room)
    {
        foreach (var d in room.Devices)
        {
            Assert.Equal(LudoDiceCheck.Verified, d.Gui!.DiceCheck);
            Assert.Equal(LudoDiceCheck.Verified, d.Gui.finishWindow.DiceText!.text);
            var tampered = d.Gui.SeenRolls.ToList();
            tampered[tampered.Count / 2] = tampered[tampered.Count / 2] % 6 + 1;
            Assert.Equal(LudoDiceCheck.Mismatch(tampered.Count / 2 + 1), LudoDiceCheck.Describe(d.Gui.Started, d.Network.RoomName, d.Gui.Result!, tampered));
        }
    }

    [Fact]
    public async Task Two_devices_finish_the_match_the_service_plays_with_one_result_and_verified_dice()
    {
        await using var room = await Room(2, ("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (room.Devices[0], room.Devices[1]);
        room.Hub.Play(Authority(room, "skill", "Fair", 0, seed: 3));
        int tries = 0;
        bool ended = room.RunUntil(() =>
        {
            // Ravi asks out of turn, for a pawn that does not exist, and to move with nothing rolled.
            if (tries < 6 && a.Match is { CurrentSeat: 0 } && a.Gui!.DiceOf(0) is { Rolling: true })
            {
                tries++;
                b.Host.MakeCurrent();
                b.Network.SendIntent(new MatchIntent { Kind = IntentKind.Roll });
                b.Network.SendIntent(new MatchIntent { Kind = IntentKind.Move, Value = 9 });
                b.Network.SendIntent(new MatchIntent { Kind = IntentKind.Seed, Text = "again" });
            }
            return AllOver(room);
        }, 3600);
        Report(room);
        Assert.True(ended, "the match did not end on both devices");
        AssertSameEnd(room);
        AssertDiceVerified(room);
        Assert.Equal(a.Gui!.LastResult, b.Gui!.LastResult);
        Assert.Equal(a.Board(), b.Board());
        Assert.Contains("not your turn", b.Network.Refusals);
        Assert.Contains("seeds closed", b.Network.Refusals);
        Assert.True(tries > 0, "no stretch of Asha's turn came to try it in");
        Assert.DoesNotContain("_BOT", a.Gui.LastResult);
    }

    [Fact]
    public async Task Two_devices_and_two_computer_seats_finish_with_one_result()
    {
        await using var room = await Room(4, ("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (room.Devices[0], room.Devices[1]);
        room.Hub.Play(Authority(room, "skill", "Fair", 2, seed: 5));
        int botRollsOnB = 0;
        bool ended = room.RunUntil(() =>
        {
            if (b.Gui?.Match is { } m && b.Gui.IsBotSeat(m.CurrentSeat) && b.Gui.DiceOf(m.CurrentSeat) is { Rolling: true }) botRollsOnB++;
            return AllOver(room);
        }, 3600);
        Report(room);
        Assert.True(ended, "the match did not end on both devices");
        Assert.Equal(["P100", "P200", "_BOT2", "_BOT3"], a.Gui!.playerObjects.Select(p => p.id));
        Assert.Equal(a.Gui.playerObjects.Select(p => p.id + ":" + p.name), b.Gui!.playerObjects.Select(p => p.id + ":" + p.name));
        AssertSameEnd(room);
        AssertDiceVerified(room);
        Assert.True(botRollsOnB > 0, "no device showed a computer seat's roll");
    }

    // Ravi's device hears nothing for a stretch (the service keeps playing, his turns run out), then
    // gets the whole match: it shows the same board as Asha's and both finish together.
    [Fact]
    public async Task A_device_that_drops_and_rejoins_mid_match_goes_on_with_the_same_board()
    {
        await using var room = await Room(2, ("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (room.Devices[0], room.Devices[1]);
        room.Hub.Play(Authority(room, "skill", "Fair", 0, seed: 8));
        Assert.True(room.RunUntil(() => a.Match is { } m && m.Points().Sum() > 10 && m.CurrentSeat == 0, 900), "the match did not get going");
        room.Hub.Away.Add(b);
        room.RunUntil(() => false, 12);
        Assert.True(room.RunUntil(() => a.Network.Pending == 0 && a.Gui!.PawnById(0) is { } && Enumerable.Range(0, 8).All(id => a.Gui.PawnById(id) is not { Moving: true }), 30));
        room.Hub.Rejoin(b);
        Assert.True(room.RunUntil(() => b.Network.Pending == 0, 10), "the state was not applied");
        string service = string.Join(",", room.Hub.Authority!.Snapshot().Pawns);
        Assert.Equal(service, string.Join(",", Enumerable.Range(0, 8).Select(b.Match!.State.Position)));
        Assert.Equal(room.Hub.Authority.Snapshot().RollValues, b.Gui!.SeenRolls);
        bool ended = room.RunUntil(() => AllOver(room), 3600);
        Report(room);
        Assert.True(ended, "the match did not end on both devices");
        AssertSameEnd(room);
        AssertDiceVerified(room);
        Assert.Equal(a.Board(), b.Board());
    }
}
