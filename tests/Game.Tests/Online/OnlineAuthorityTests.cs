/*
 * Scripts the service's messages through the room's hub and checks what real devices show and what
 * they ask for. TwoDevices opens the match scene on two members, Start sends the seats and then
 * the begin signal, and after that rolls, moves and turn ends reach the devices only as the test
 * sends them. Settle lets the dice, pawns and message queues come to rest, which must happen
 * before boards are compared. The requests a device makes are read from its Link.Sent list.
 */
using LudoTarang.Game.Ludo;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Ludo;
using Xunit.Abstractions;

namespace Game.Tests.Online;

/// <summary>How a device shows the match the service plays: the service's messages scripted, the devices, scene and room real.</summary>
[Collection(OnlineCollection.Name)]
public class OnlineAuthorityTests(ITestOutputHelper output)
{
    /// <summary>
    /// Builds the service's description of a match. A human's actor is the seat index plus one and
    /// a computer's is 0, so two humans followed by two computer seats get 1, 2, 0, 0. Without
    /// seats the list is empty, so callers that start a match must pass them.
    /// </summary>
    internal static MatchInfo Info(string dice = "Fair", int first = 0, string variant = "classic", bool paid = false, params (string Id, string Name, bool Bot)[] seats) => new()
    {
        MatchId = "m-" + Guid.NewGuid().ToString("N")[..6],
        Variant = variant,
        Mode = "Classic",
        Seats = seats.Select((s, i) => new MatchSeatInfo { PlayerId = s.Id, Name = s.Name, Picture = i + 1, IsBot = s.Bot, Actor = s.Bot ? 0 : i + 1 }).ToArray(),
        FirstSeat = first,
        Dice = dice,
        TurnSeconds = 20,
        Paid = paid,
    };

    /// <summary>
    /// The ids are the ones TwoDevices joins with, which lets each device find its own seat in the
    /// list.
    /// </summary>
    internal static readonly (string, string, bool)[] TwoHumans = [("P100", "Asha", false), ("P200", "Ravi", false)];

    /// <summary>Two devices in one room with the match scene open; no turn has begun.</summary>
    private static async Task<(OnlineRoom Room, OnlineDevice A, OnlineDevice B)> TwoDevices(bool autoplay = false)
    {
        var room = await OnlineRoom.StartAsync();
        var devices = await room.JoinAsync(("P100", "Asha"), ("P200", "Ravi"));
        foreach (var d in devices)
        {
            LudoLaunch.Settings(d.Host).Autoplay = autoplay;
            // The first device to join opens the scene as master, the second as an ordinary
            // member.
            d.OpenMatch(2, master: d == devices[0]);
        }
        // The condition never holds, so this is a plain wait of half a second. The same form is
        // used as a delay throughout these tests.
        room.RunUntil(() => false, 0.5);
        return (room, devices[0], devices[1]);
    }

    /// <summary>
    /// Needs devices whose match scene is already open; members without one are left out of the
    /// waiting, though the messages still go through the shared hub.
    /// </summary>
    internal static void Start(OnlineRoom room, MatchInfo info)
    {
        var playing = room.Devices.Where(d => d.Gui != null).ToList();
        room.Hub.Send(MatchCodes.Started, 0, info);
        // Begin may only follow once the seats exist on each playing device, because it starts the
        // first turn on them.
        Assert.True(room.RunUntil(() => playing.All(d => d.Match != null), 10), "the seats were not built");
        room.Hub.Send(MatchCodes.Begin, 0, new[] { "s0", "s1" });
        Assert.True(room.RunUntil(() => playing.All(d => d.Gui!.AllPlayersReady), 10), "the turns did not begin");
    }

    /// <summary>
    /// Joins the fields of a message. A roll is value;seat, so T(6, 0) is "6;0". A move is
    /// pawn;seat;roll, where the pawn counts from 0 within its seat: T(3, 1, 6) moves board pawn 1
    /// * 4 + 3 = 7 by six.
    /// </summary>
    private static string T(params int[] parts) => string.Join(";", parts);

    /// <summary>
    /// At rest means no message pending, no pawn walking and no die rolling on any device. Ids 0 to
    /// 15 cover four seats of four pawns; an id without a pawn is null and passes the pattern. The
    /// match must exist, so call it only after the seats are built.
    /// </summary>
    private static bool Quiet(OnlineRoom room) => room.Devices.All(d => d.Network.Pending == 0
        && Enumerable.Range(0, 16).All(id => d.Gui!.PawnById(id) is not { Moving: true })
        && Enumerable.Range(0, d.Match!.Options.Seats).All(s => d.Gui!.DiceOf(s) is not { Rolling: true }));

    /// <summary>
    /// Failing here after 20 seconds keeps a test from comparing boards while a pawn is still
    /// half-way.
    /// </summary>
    private static void Settle(OnlineRoom room) => Assert.True(room.RunUntil(() => Quiet(room), 20), "the devices did not come to rest");

    [Fact]
    public async Task The_seats_come_from_the_services_start_and_the_turns_from_its_begin()
    {
        var (room, a, b) = await TwoDevices();
        await using var _ = room;
        Assert.All(room.Devices, d => Assert.Null(d.Match));
        // The service's seats, with computer seats it names: every device builds the same, whatever its own record says.
        var info = Info("Fair", 1, "classic", false, ("P100", "Asha", false), ("P200", "Ravi", false), ("_BOT2", "Turbo", true), ("_BOT3", "Nitro", true));
        // Sent by hand instead of through Start, so that the state between the seats and the begin
        // signal can be checked.
        room.Hub.Send(MatchCodes.Started, 0, info);
        Assert.True(room.RunUntil(() => a.Match != null && b.Match != null, 10), "the seats were not built");
        foreach (var d in new[] { a, b })
        {
            Assert.Equal(["P100:Asha", "P200:Ravi", "_BOT2:Turbo", "_BOT3:Nitro"], d.Gui!.playerObjects.Select(p => p.id + ":" + p.name));
            Assert.Equal([false, false, true, true], d.Match!.IsBotSeat);
            // Seat 1 is already current because the start names it, but its die stays dead until
            // the begin signal arrives.
            Assert.Equal(1, d.Match.CurrentSeat);
            Assert.False(d.Gui.AllPlayersReady);
            Assert.False(d.Gui.DrivesComputerSeats);
            // One fresh seed each, as soon as the scene had the start.
            var seed = Assert.Single(d.Link.Sent);
            Assert.Equal(IntentKind.Seed, seed.Kind);
            Assert.Equal(LudoRoomCodes.SeedLength, seed.Text!.Length);
        }
        Assert.Equal(0, a.Gui!.myIndex);
        Assert.Equal(1, b.Gui!.myIndex);
        Assert.NotEqual(a.Link.Sent[0].Text, b.Link.Sent[0].Text);
        Assert.False(b.Ludo().dice[0].button.interactable);

        room.Hub.Send(MatchCodes.Begin, 0, new[] { "x", "y", "", "" });
        Assert.True(room.RunUntil(() => b.Ludo().dice[0].button.interactable, 10), "the first seat's die never woke");
        Assert.False(a.Ludo().dice[0].button.interactable);
        // The tap asks; nothing rolls until the service says what came.
        b.Ludo().dice[0].RollDice();
        // Two seconds leave time for a roll started locally to show, so an idle die and zero steps
        // mean that the device only asked.
        room.RunUntil(() => false, 2);
        Assert.Equal(IntentKind.Roll, b.Link.Sent[^1].Kind);
        Assert.False(b.Gui.DiceOf(1)!.Rolling);
        Assert.Equal(0, b.Match!.Turn.steps);
        // Computer seats wait for the service too: nobody rolls for them.
        room.Hub.SendPayload(MatchCodes.NextPlayerTurn, 1, 1);
        room.RunUntil(() => false, 8);
        Assert.All(room.Devices, d => Assert.Equal(2, d.Match!.CurrentSeat));
        Assert.All(room.Devices, d => Assert.False(d.Gui!.DiceOf(2)!.Rolling));
        // The full lists are compared, so a request made for a computer seat by either device
        // would fail the test.
        Assert.Equal([IntentKind.Seed], a.Link.Sent.Select(i => i.Kind));
        Assert.Equal([IntentKind.Seed, IntentKind.Roll], b.Link.Sent.Select(i => i.Kind));
    }

    [Fact]
    public async Task The_services_rolls_and_moves_play_on_every_device_and_the_local_player_picks_among_several()
    {
        var (room, a, b) = await TwoDevices();
        await using var _ = room;
        Start(room, Info(seats: TwoHumans));
        // Taken before any pawn moves, and compared again after the tap to show that the tap alone
        // leaves the board as it was.
        string before = b.Board();

        // Asha's six: on both devices her die rolls; on hers, all four pawns light up for a tap.
        room.Hub.SendPayload(MatchCodes.DiceRoll, 0, T(6, 0));
        Settle(room);
        Assert.All(a.Gui!.screenSeats[0].Pawns, p => Assert.True(p.Highlighted));
        Assert.All(a.Gui.screenSeats[0].Pawns, p => Assert.True(p.button!.interactable));
        Assert.DoesNotContain(b.Gui!.screenSeats.SelectMany(s => s.Pawns), p => p.Highlighted);
        Assert.True(a.Gui.screenSeats[0].Timer.Node.ActiveSelf, "the turn timer does not show");

        // The tap asks for the move; the board waits for the service.
        a.Gui.PawnById(2)!.MakeMove();
        room.RunUntil(() => false, 1);
        // The request carries the tapped pawn's number, 2; the roll is not part of it.
        Assert.Equal(new MatchIntent { Kind = IntentKind.Move, Value = 2 }.Value, a.Link.Sent[^1].Value);
        Assert.Equal(IntentKind.Move, a.Link.Sent[^1].Kind);
        Assert.Equal(before, a.Board());
        Assert.DoesNotContain(a.Gui.screenSeats[0].Pawns, p => p.Highlighted);
        // Refused (the service's word, logged): the pawns light up again for another pick.
        a.Link.Refuse(7, "cannot move");
        room.RunUntil(() => false, 0.5);
        Assert.Contains("cannot move", a.Network.Refusals);
        Assert.All(a.Gui.screenSeats[0].Pawns, p => Assert.True(p.Highlighted));
        // A refusal must leave the device able to ask again, so the same pawn is tapped a second
        // time.
        a.Gui.PawnById(2)!.MakeMove();

        // With the six, pawn 2 goes from base (-1) to its start square, index 0.
        room.Hub.SendPayload(MatchCodes.PawnMove, 0, T(2, 0, 6));
        Settle(room);
        // The six earns another roll: her die wakes for it, the other device's stays asleep.
        Assert.True(a.Ludo().dice[0].button.interactable, "the extra roll was not offered");
        Assert.False(b.Ludo().dice[0].button.interactable);
        // The next three messages are sent without a wait between them. Each device has to queue
        // them and play roll, walk and turn end in that order; pawn 2 then stands at 0 + 3 = 3.
        room.Hub.SendPayload(MatchCodes.DiceRoll, 0, T(3, 0));
        room.Hub.SendPayload(MatchCodes.PawnMove, 0, T(2, 0, 3));
        room.Hub.SendPayload(MatchCodes.NextPlayerTurn, 0, 0);
        Settle(room);
        Assert.Equal(3, a.Match!.State.Position(2));
        Assert.Equal(a.Board(), b.Board());
        Assert.All(room.Devices, d => Assert.Equal(1, d.Match!.CurrentSeat));
        Assert.True(b.Ludo().dice[0].button.interactable, "Ravi's turn did not come to his die");
        Assert.False(a.Ludo().dice[0].button.interactable);
        // Each roll is recorded once, in the order it came, and both devices must hold the same
        // list.
        Assert.Equal([6, 3], a.Gui.SeenRolls);
        Assert.Equal(a.Gui.SeenRolls, b.Gui.SeenRolls);
    }

    // Messages a member raises itself, and service messages that do not fit: none moves a pawn, a die or a turn.
    [Fact]
    public async Task Members_in_match_events_and_malformed_service_messages_change_nothing()
    {
        var (room, a, b) = await TwoDevices();
        await using var _ = room;
        Start(room, Info(seats: TwoHumans));
        // These are raised by Ravi's own client and not by the hub. The roll and the move are well
        // formed and would fit the current turn, so only their sender can be the reason to ignore
        // them.
        foreach (var (code, content) in new (byte, object?)[] { (50, "6;0"), (51, "0;0;6"), (172, 0), (178, "P200"), (52, "0;0") })
            b.Client.RaiseEvent(code, content);
        room.Hub.SendPayload(50, 0, "x;0");
        // A die has no 9.
        room.Hub.SendPayload(50, 0, T(9, 0));
        room.Hub.SendPayload(50, 0, T(4, 1));          // the text names another seat than the service's stamp
        // A two-seat match has no seat 7, even though text and stamp agree here.
        room.Hub.SendPayload(50, 7, T(4, 7));
        room.Hub.SendPayload(50, 0, new string('9', 300));
        // Four fields, where a roll has two.
        room.Hub.SendPayload(50, 0, T(1, 0, 1, 1));
        // A seat's pawns are numbered 0 to 3, so there is no pawn 9.
        room.Hub.SendPayload(51, 0, T(9, 0, 3));
        room.Hub.SendPayload(51, 0, T(0, 0, 3));       // nothing rolled, and no pawn could move by 3 from base
        // The stamp says seat 0 and the content seat 1. The next line names the right seat, but as
        // text instead of a number.
        room.Hub.SendPayload(172, 0, 1);
        room.Hub.SendPayload(172, 0, "0");
        room.Hub.SendPayload(178, 0, "P999");
        room.Hub.Send(MatchCodes.Clock, 0, [1, 2, 3]);
        room.Hub.Send(MatchCodes.Missed, 0, "a;b");
        // Three scores for two seats, and on the next line a winner in seat 5. Either one taken as
        // valid would open the finish window.
        room.Hub.Send(MatchCodes.Result, 0, new MatchResult { Points = [1, 2, 3], Winners = [0] });
        room.Hub.Send(MatchCodes.Result, 0, new MatchResult { Points = [1, 2], Winners = [5] });
        // One pawn position cannot describe a two-seat board, which needs eight.
        room.Hub.Send(MatchCodes.State, 0, new MatchState { Info = new MatchInfo(), Pawns = [1], Points = [0, 0] });
        room.Hub.Send(99, 0, [0xc1]);
        room.Hub.Send(MatchCodes.Begin, 0, [0xc1, 0xc1]);
        room.RunUntil(() => false, 5);
        Settle(room);
        Assert.All(room.Devices, d =>
        {
            // Eight pawns in base and no points: the board text is the positions, a bar, then the
            // scores.
            Assert.Equal(string.Join(",", Enumerable.Repeat(-1, 8)) + " | 0,0", d.Board());
            Assert.Equal(0, d.Match!.CurrentSeat);
            Assert.False(d.Gui!.FinishWindowActive);
            Assert.Empty(d.Gui.SeenRolls);
        });
        // The stream goes on as before.
        room.Hub.SendPayload(50, 0, T(6, 0));
        // Pawn 1 leaves base for index 0, which shows that none of the ignored messages blocked
        // the queue behind it.
        room.Hub.SendPayload(51, 0, T(1, 0, 6));
        Settle(room);
        Assert.All(room.Devices, d => Assert.Equal(0, d.Match!.State.Position(1)));
        Assert.Equal(a.Board(), b.Board());
    }

    [Fact]
    public async Task Missed_turns_and_the_clock_are_the_services_and_no_device_counts_its_own()
    {
        var (room, a, b) = await TwoDevices();
        await using var _ = room;
        Start(room, Info("Fair", 0, "timer", false, TwoHumans));
        // The clock message is in seconds: 300 shows as "05 : 00".
        room.Hub.Send(MatchCodes.Clock, 0, 300);
        Settle(room);
        Assert.All(room.Devices, d => Assert.Equal("05 : 00", d.Gui!.TimerText.text));
        // Nobody taps for a minute: no device counts a missed turn, passes the turn or runs the clock.
        room.RunUntil(() => false, 60);
        Assert.All(room.Devices, d =>
        {
            Assert.Equal(0, d.Match!.CurrentSeat);
            Assert.Equal(0, d.Match.Rules.SkipsCount(0));
            Assert.Equal("05 : 00", d.Gui!.TimerText.text);
            Assert.False(d.Gui.FinishWindowActive);
        });
        Assert.True(a.Ludo().dice[0].button.interactable);

        // The text is seat;count, so seat 0 has missed one turn. It is sent ahead of the turn end,
        // and the count must appear on the panel along with the change of turn.
        room.Hub.Send(MatchCodes.Missed, 0, "0;1");
        room.Hub.SendPayload(MatchCodes.NextPlayerTurn, 0, 0);
        Settle(room);
        Assert.All(room.Devices, d =>
        {
            Assert.Equal(1, d.Gui!.PanelOf(0)!.skipsCOunt);
            Assert.Equal(PlayerAvatarController.SkipRed, d.Gui.PanelOf(0)!.SkipMarkers[0].Color);
            Assert.Equal(1, d.Match!.CurrentSeat);
        });
        Assert.False(a.Ludo().dice[0].button.interactable);
        Assert.True(b.Ludo().dice[0].button.interactable);
    }

    [Fact]
    public async Task A_tie_shows_as_one_outcome_on_every_device_with_the_same_result_line()
    {
        var (room, a, b) = await TwoDevices();
        await using var _ = room;
        Start(room, Info("House", 0, "classic", true, TwoHumans));
        // Both seats are winners with equal points, and the prize list has one entry per seat. The
        // match is paid and settled, so each device can name its own share of 9.
        room.Hub.Send(MatchCodes.Result, 0, new MatchResult
        {
            Outcome = "tie",
            Winners = [0, 1],
            Points = [12, 12],
            Order = [0, 1],
            Reason = "points",
            Settled = true,
            Prizes = [9, 9],
        });
        Assert.True(room.RunUntil(() => a.Gui!.ResultLogged && b.Gui!.ResultLogged, 10), "the result did not show");
        foreach (var d in room.Devices) output.WriteLine($"{d.PlayerId}: {d.Gui!.LastResult}");
        // The line must not depend on whose device writes it. Tied winners are listed by player
        // id, joined with a plus sign.
        Assert.Equal(a.Gui!.LastResult, b.Gui!.LastResult);
        Assert.Equal("RESULT winner=P100+P200 points=12,12", a.Gui.LastResult);
        foreach (var d in room.Devices)
        {
            var w = d.Gui!.finishWindow;
            Assert.True(w.Window.IsShown);
            Assert.Equal("It's a tie!", w.GameFinishTitle.text);
            Assert.Equal("Decided by points", w.ReasonText!.text);
            Assert.Equal("You won ₹ 9", w.WinText!.text);
            Assert.Equal(LudoDiceCheck.House, w.DiceText!.text);
            // Tied seats share first place instead of being numbered 1 and 2.
            Assert.Equal(["1", "1"], w.placeTexts.Take(2).Select(t => t.text));
            Assert.All(w.PrizeMainObjects, box => Assert.True(box.ActiveSelf));
            Assert.True(w.Celebration!.Playing, "a share of the win is a win");
        }
    }

    [Fact]
    public async Task Leaving_a_paid_match_asks_first_and_then_forfeits_through_the_service()
    {
        var (room, a, b) = await TwoDevices();
        await using var _ = room;
        Start(room, Info("Fair", 0, "classic", true, TwoHumans));
        // The first request to leave a paid match only opens the question. Hiding it must send
        // nothing and keep the player in the scene.
        b.Gui!.LeaveGame(false);
        Assert.True(b.Gui.leaveConfirm!.IsShown);
        Assert.DoesNotContain(b.Link.Sent, i => i.Kind == IntentKind.Leave);
        b.Gui.leaveConfirm.Hide();
        room.RunUntil(() => false, 1);
        Assert.Equal(LudoScenes.SceneName, b.Host.Scenes.Active!.Name);

        b.Gui.LeaveGame(false);
        // Only the confirmation sends the leave request; the device then quits the room and goes
        // to Home.
        b.Gui.ConfirmLeave();
        Assert.Equal(IntentKind.Leave, b.Link.Sent[^1].Kind);
        Assert.True(room.RunUntil(() => !b.Client.InRoom && b.Host.Scenes.Active?.Name == "Home", 10), "the player did not leave");
        // The one left sees the departure, and waits for the service's word on the end.
        Assert.True(room.RunUntil(() => a.Gui!.PanelOf(1)!.Active == false, 10), "the departure did not show");
        Assert.False(a.Gui!.FinishWindowActive);
        // Settled is false, so the winner's window shows the pending text instead of an amount,
        // while the title and the celebration already treat it as a win.
        room.Hub.Send(MatchCodes.Result, 0, new MatchResult { Outcome = "win", Winners = [0], Points = [0, 0], Order = [0, 1], Reason = "left", Settled = false, Prizes = [0, 0] });
        Assert.True(room.RunUntil(() => a.Gui.FinishWindowActive, 10));
        Assert.Equal("You Won!", a.Gui.finishWindow.GameFinishTitle.text);
        Assert.Equal("Opponent left", a.Gui.finishWindow.ReasonText!.text);
        Assert.Equal(LudoResultText.Pending, a.Gui.finishWindow.WinText!.text);
        Assert.True(a.Gui.finishWindow.Celebration!.Playing);
    }

    [Fact]
    public async Task A_device_that_was_away_takes_the_services_whole_match_and_plays_on()
    {
        var (room, a, b) = await TwoDevices();
        await using var _ = room;
        Start(room, Info(seats: TwoHumans));
        // Seat 0 brings pawn 0 out with a six, walks it to index 5 and ends its turn, all while
        // both devices are listening.
        room.Hub.SendPayload(50, 0, T(6, 0));
        room.Hub.SendPayload(51, 0, T(0, 0, 6));
        room.Hub.SendPayload(50, 0, T(5, 0));
        room.Hub.SendPayload(51, 0, T(0, 0, 5));
        room.Hub.SendPayload(172, 0, 0);
        Settle(room);
        // Ravi's device misses a stretch: Ravi's six and the start of a pawn, and a roll waiting for his pick.
        room.Hub.Away.Add(b);
        room.Hub.SendPayload(50, 1, T(6, 1));
        room.Hub.SendPayload(51, 1, T(3, 1, 6));
        room.Hub.SendPayload(50, 1, T(6, 1));
        Settle(room);
        Assert.NotEqual(a.Board(), b.Board());
        var st = a.Match!.State;
        // The snapshot is read from Asha's device, which saw everything. The second six has been
        // rolled but not played, so it is both the pending roll and the last of the four roll
        // values.
        var state = new MatchState
        {
            Info = a.Gui!.Started!,
            Pawns = Enumerable.Range(0, 8).Select(st.Position).ToArray(),
            Points = a.Match.Points(),
            CurrentSeat = 1,
            PendingRoll = 6,
            Missed = [0, 1],
            RollValues = [6, 5, 6, 6],
            CanEnterHome = [true, true],
        };
        // The device has to be listening again before the state is sent, or it would miss that as
        // well.
        room.Hub.Away.Remove(b);
        room.Hub.Send(MatchCodes.State, 0, state);
        Settle(room);
        Assert.Equal(a.Board(), b.Board());
        Assert.Equal(1, b.Match!.CurrentSeat);
        Assert.Equal(1, b.Gui!.PanelOf(1)!.skipsCOunt);
        Assert.Equal(a.Gui.SeenRolls, b.Gui.SeenRolls);
        // The pending six is his to place: the pawns that can move with it light up.
        Assert.True(b.Gui.PawnById(4)!.Highlighted && b.Gui.PawnById(7)!.Highlighted);
        b.Gui.PawnById(7)!.MakeMove();
        // The filter keeps only move requests, so this also proves that the tap sent exactly one.
        Assert.Equal(new[] { IntentKind.Move }, b.Link.Sent.Where(i => i.Kind == IntentKind.Move).Select(i => i.Kind));
        // The service's answer to that request: pawn 3 of seat 1, board id 7, walks from 0 to 6 on
        // both devices.
        room.Hub.SendPayload(51, 1, T(3, 1, 6));
        Settle(room);
        Assert.Equal(a.Board(), b.Board());
    }
}

internal static class OnlineDeviceExtensions
{
    /// <summary>
    /// Looks the controller up in the active scene on each call, so use it only while the match
    /// scene is open; after a return to Home there is no such object to rely on.
    /// </summary>
    public static LudoGameController Ludo(this OnlineDevice d) => d.Host.Scenes.Active!.FindObjectOfType<LudoGameController>()!;
}
