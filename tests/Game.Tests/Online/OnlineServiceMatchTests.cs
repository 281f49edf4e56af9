/*
 * Checks matches that the room service decides, with the devices sending intents and showing what
 * comes back. Room starts the service with its real hub, joins the players and opens the match on
 * each device; StartMatch then has the first device start play and waits until all screens are
 * ready. The tests advance time through RunUntil, and those that play to a common end finish with
 * AssertSameEnd, which holds every device against the service's result, and mostly with
 * AssertDiceVerified, which checks the dice proof. StartMatch must come after Room, and the end
 * checks after AllOver has held.
 */
using LudoTarang.Game.Ludo;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.RoomService.Protocol;
using Xunit.Abstractions;

namespace Game.Tests.Online;

/// <summary>Whole matches played by the room service (its hub and Ludo authority), shown by real devices in one room.</summary>
[Collection(OnlineCollection.Name)]
public class OnlineServiceMatchTests(ITestOutputHelper output)
{
    private static bool Over(OnlineDevice d) => d.Gui is { ResultLogged: true };

    /// <summary>
    /// The time-to-live is in milliseconds, so by default a dropped player's seat is kept for two
    /// minutes and a short cut ends in a rejoin. The test of a lost seat passes a shorter time.
    /// </summary>
    private static async Task<OnlineRoom> Room(int seats, params (string Id, string Name)[] humans) => await Room(seats, 120_000, humans);

    private static async Task<OnlineRoom> Room(int seats, int playerTtlMs, params (string Id, string Name)[] humans)
    {
        var room = await OnlineRoom.StartAsync(realHub: true);
        await room.JoinAsync(playerTtlMs, humans);
        foreach (var d in room.Devices) d.OpenMatch(seats, master: d == room.Devices[0]);
        // Nothing is awaited here; half a second simply passes after the devices open the match
        // and before a caller starts it.
        room.RunUntil(() => false, 0.5);
        return room;
    }

    /// <summary>The master's start of a free room: the computer seats fill the seats nobody holds.</summary>
    private static void StartMatch(OnlineRoom room, int seats, string dice = "Fair", string variant = "skill")
    {
        int humans = room.Devices.Count;
        // Slots count on from the humans: with 2 humans and 4 seats, Range(1, 2) gives _BOT1 and
        // _BOT2; with 2 seats, Range(1, 0) gives no computer seats. Fewer seats than humans would
        // make the count negative, and Range would throw.
        var bots = Enumerable.Range(humans - 1, seats - humans).Select(slot => new BotSeat { Id = "_BOT" + slot, Name = "Bot " + slot, Picture = slot }).ToArray();
        Assert.True(room.Devices[0].Client.StartMatch(new MatchStart { Bots = bots, Game = MatchGames.Ludo, Variant = variant, Mode = "Classic", Seats = seats, Dice = dice }));
        // Returns once every screen is ready, so callers can read Gui and Match straight away.
        Assert.True(room.RunUntil(() => room.Devices.All(d => d.Gui!.AllPlayersReady), 30), "the service did not start the match");
    }

    private static bool AllOver(OnlineRoom room) => room.Devices.All(d => Over(d) && d.Network.Pending == 0);

    /// <summary>
    /// Adds the dice check and the distinct refusals of each device, since an intent the service
    /// turned down can explain a match that went wrong.
    /// </summary>
    private void Report(OnlineRoom room)
    {
        foreach (var d in room.Devices)
            output.WriteLine($"{d.PlayerId}: {(d.Match == null ? "no match" : d.Board())} {d.Gui?.LastResult} {d.Gui?.DiceCheck} refusals={string.Join("|", d.Network.Refusals.Distinct())}");
    }

    /// <summary>Every device ends on one board and one result: the service's, named from its result.</summary>
    private static void AssertSameEnd(OnlineRoom room)
    {
        // The expected line is built from the service's Result, with winning seats turned into
        // player ids, so the first device's own text is tested too. A tie between P100 and P200
        // reads "winner=P100+P200".
        var first = room.Devices[0].Gui!;
        var result = first.Result!;
        string winners = string.Join('+', result.Winners.Select(w => first.playerObjects[w].id));
        foreach (var d in room.Devices)
        {
            Assert.Equal($"RESULT winner={winners} points={string.Join(',', result.Points)}", d.Gui!.LastResult);
            Assert.Equal(room.Devices[0].Board(), d.Board());
            Assert.Equal(first.SeenRolls, d.Gui.SeenRolls);
            // Comparing the lists with each other would not notice a roll that every device
            // missed; the service's own count does. It holds for a device that was away as well,
            // which must have been given the rolls it did not see live.
            Assert.Equal(result.Rolls, d.Gui.SeenRolls.Count);
            Assert.True(d.Gui.finishWindow.Window.IsShown);
            Assert.Equal(first.finishWindow.ReasonText!.text, d.Gui.finishWindow.ReasonText!.text);
        }
    }

    private static void AssertDiceVerified(OnlineRoom room)
    {
        foreach (var d in room.Devices)
        {
            Assert.Equal(LudoDiceCheck.Verified, d.Gui!.DiceCheck);
            Assert.Equal(LudoDiceCheck.Verified, d.Gui.finishWindow.DiceText!.text);
            // Works on a copy, so the device's own rolls stay as they are. The middle roll becomes
            // another valid face (3 turns into 4, 6 into 1), and the check must name it by its
            // position counted from one: with 41 rolls, index 20 is roll 21. The match must have
            // at least one roll, or the index fails.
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
        StartMatch(room, 2);
        // Counts the polls in which the bad intents went out, at most six; the check after the
        // match makes sure there was at least one, or the refusals would prove nothing.
        int tries = 0;
        bool ended = room.RunUntil(() =>
        {
            // Ravi asks out of turn, for a pawn that does not exist, and to move with nothing rolled.
            if (tries < 6 && a.Match is { CurrentSeat: 0 } && a.Gui!.DiceOf(0) is { Rolling: true })
            {
                // Seat 0's die is rolling, so the turn is not Ravi's. With two seats the pawn ids
                // run from 0 to 7, which leaves 9 without a pawn, and the seeds are closed once
                // play has begun. The end checks then show that none of this disturbed the match.
                tries++;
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
        StartMatch(room, 4);
        // Counts polls that catch a computer seat's die rolling on b, so one roll can add several;
        // it is tested just for being above zero.
        int botRollsOnB = 0;
        bool ended = room.RunUntil(() =>
        {
            if (b.Gui?.Match is { } m && b.Gui.IsBotSeat(m.CurrentSeat) && b.Gui.DiceOf(m.CurrentSeat) is { Rolling: true }) botRollsOnB++;
            return AllOver(room);
        }, 3600);
        Report(room);
        Assert.True(ended, "the match did not end on both devices");
        // Fixes the seating: the humans in the order they joined, then the computer seats by slot.
        Assert.Equal(["P100", "P200", "_BOT1", "_BOT2"], a.Gui!.playerObjects.Select(p => p.id));
        Assert.Equal(a.Gui.playerObjects.Select(p => p.id + ":" + p.name), b.Gui!.playerObjects.Select(p => p.id + ":" + p.name));
        AssertSameEnd(room);
        AssertDiceVerified(room);
        Assert.True(botRollsOnB > 0, "no device showed a computer seat's roll");
    }

    // Ravi's connection goes for a stretch (the service plays on, his turn runs out), then comes back:
    // the service sends him the whole match and his board is Asha's again; both finish together.
    [Fact]
    public async Task A_device_that_drops_and_rejoins_mid_match_goes_on_with_the_same_board()
    {
        await using var room = await Room(2, ("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (room.Devices[0], room.Devices[1]);
        StartMatch(room, 2);
        // Waits for Ravi's turn, seat 1, so that the cut leaves a turn of his unanswered.
        Assert.True(room.RunUntil(() => a.Match is { } m && m.Points().Sum() > 10 && m.CurrentSeat == 1, 900), "the match did not get going");
        room.Speed = 2;
        room.Resync();
        b.Relay.Cut();
        Assert.True(room.RunUntil(() => b.Network.IsAway, 30), "the cut was not noticed");
        Assert.True(ConnectionWindow.IsShown(b.Host));
        room.RunUntil(() => false, 8);
        b.Relay.Restore();
        Assert.True(room.RunUntil(() => !b.Network.IsAway, 30), "the device did not come back");
        Assert.False(ConnectionWindow.IsShown(b.Host));
        room.Speed = 40;
        room.Resync();
        // Both devices have to be at rest while their boards match, so a pawn still moving after
        // the rejoin cannot give a false match or a false difference.
        Assert.True(room.RunUntil(() => Quiet(a) && Quiet(b) && a.Board() == b.Board(), 60), $"the boards did not meet: {a.Board()} / {b.Board()}");
        bool ended = room.RunUntil(() => AllOver(room), 3600);
        Report(room);
        Assert.True(ended, "the match did not end on both devices");
        AssertSameEnd(room);
        AssertDiceVerified(room);
    }

    // Ravi's connection goes and the room lets his seat go before he is back: the service decides the
    // match for Asha, and Ravi's screen says the match connection is gone and offers the way home.
    [Fact]
    public async Task A_device_whose_seat_the_room_let_go_says_so_and_the_other_wins_by_the_services_word()
    {
        // Eight seconds of time-to-live, so the room gives up Ravi's seat while he is still cut
        // off.
        await using var room = await Room(2, 8_000, ("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (room.Devices[0], room.Devices[1]);
        StartMatch(room, 2);
        Assert.True(room.RunUntil(() => a.Gui!.SeenRolls.Count > 4, 300), "the match did not get going");
        b.Relay.Cut();
        Assert.True(room.RunUntil(() => a.Gui!.FinishWindowActive, 600), "the one left was not given the result");
        Assert.Equal("You Won!", a.Gui!.finishWindow.GameFinishTitle.text);
        Assert.Equal("Opponent left", a.Gui.finishWindow.ReasonText!.text);
        // While the line is down his screen can speak of the connection alone. That the seat is
        // lost shows after the relay is restored, which is why the next wait follows Restore.
        Assert.Equal(ConnectionWindow.Message, ConnectionWindow.Shown(b.Host));
        b.Relay.Restore();
        Assert.True(room.RunUntil(() => ConnectionWindow.Shown(b.Host) == ConnectionWindow.LostMessage, 600), "the lost seat was never said: " + ConnectionWindow.Shown(b.Host));
        b.Host.Scenes.Active!.Root.FindDeep("HomeButton")!.Require<LudoTarang.Engine.Button>().onClick.Invoke();
        Assert.True(room.RunUntil(() => b.Host.Scenes.Active?.Name == "Home", 10), "the way home did not lead home");
    }

    // Ravi never taps: the service counts his missed turns (both screens show them) and the third ends the match.
    [Fact]
    public async Task Three_missed_turns_counted_by_the_service_end_the_match_alike_on_both_screens()
    {
        await using var room = await Room(2, ("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (room.Devices[0], room.Devices[1]);
        // Turned off on Ravi's device alone, and before the start, so that nothing plays for him
        // from his first turn on.
        LudoLaunch.Settings(b.Host).Autoplay = false;
        StartMatch(room, 2, variant: "classic");
        int seatOfRavi = a.Gui!.playerObjects.FindIndex(p => p.id == "P200");
        // Both panels must show two missed turns in the same poll, before the third one ends the
        // match.
        Assert.True(room.RunUntil(() => a.Gui.PanelOf(seatOfRavi)!.skipsCOunt == 2 && b.Gui!.PanelOf(seatOfRavi)!.skipsCOunt == 2, 600), "the missed turns did not show");
        bool ended = room.RunUntil(() => AllOver(room), 300);
        Report(room);
        Assert.True(ended, "the third missed turn did not end the match");
        AssertSameEnd(room);
        // The winner's seat is looked up by id, so the check does not depend on who sits where.
        Assert.Equal([a.Gui.playerObjects.FindIndex(p => p.id == "P100")], a.Gui.Result!.Winners);
        Assert.Equal("Three missed turns", b.Gui!.finishWindow.ReasonText!.text);
        Assert.Equal("You Lost", b.Gui.finishWindow.GameFinishTitle.text);
        Assert.Equal("You Won!", a.Gui.finishWindow.GameFinishTitle.text);
        Assert.Equal(1, b.Network.IntentsSent); // its seed, and nothing else
    }

    /// <summary>
    /// At rest means nothing pending, no pawn moving and no die rolling. Each seat has four pawns
    /// with ids counted through, 0 to 7 for two seats. A pawn or die that is not there counts as
    /// still, because "is not" also holds for null, while a device without a match is not quiet.
    /// </summary>
    private static bool Quiet(OnlineDevice d) => d.Network.Pending == 0 && d.Match is { } m
        && Enumerable.Range(0, m.Options.Seats * 4).All(id => d.Gui!.PawnById(id) is not { Moving: true })
        && Enumerable.Range(0, m.Options.Seats).All(s => d.Gui!.DiceOf(s) is not { Rolling: true });
}
