/*
 * Runs the real service and several real clients in one process and checks what each client sees
 * over the network. ServiceFixture starts the service and makes TestPlayer objects, whose Log,
 * Events and Calls record the client's callbacks in order. Callbacks come through the shared
 * queue, so a test waits with Queue.Until for what should happen and uses Queue.Settle before
 * asserting that nothing further came. Room and player TTLs follow the fixture's clock, which
 * tests advance by hand, while connection timeouts and pings run in real time.
 */
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Server;
using Microsoft.AspNetCore.Connections.Features;

namespace LudoTarang.RoomService.Tests;

public class RoomServiceSocketTests
{
    /// <summary>
    /// Both TTLs are 120 seconds, which is what the 119 and 121 second cases below are measured
    /// against. CleanupCacheOnLeave is off, so cached events outlive their sender, and "m" is the
    /// property that random joins match on.
    /// </summary>
    private static RoomOptions RandomRoom(int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        PlayerTtlMs = 120_000,
        EmptyRoomTtlMs = 120_000,
        CleanupCacheOnLeave = false,
        LobbyProperties = ["m"],
    };

    private static Dictionary<string, object?> Key(string key) => new() { ["m"] = key };

    [Fact]
    public async Task Random_join_meets_on_equal_key_and_other_keys_stay_apart()
    {
        await using var f = await ServiceFixture.StartAsync();
        var q = f.Queue;
        var a = await f.Connect("a", "Ann|a");
        Assert.True(await a.Client.JoinLobby());
        // No room exists yet, so the join has to fail. The client reports it twice, by the result
        // here and by a callback that may come later, hence the wait below.
        Assert.False(await a.Client.JoinRandomRoom(Key("ClassicTwoPlayer10ClassicMode")));
        await q.Until(() => a.Log.Contains("random failed: " + JoinErrors.NoMatch), "a random join fails");
        Assert.True(await a.Client.CreateRoom(null, RandomRoom(2), new Dictionary<string, object?> { ["m"] = "ClassicTwoPlayer10ClassicMode", ["fp"] = 1 }));
        await q.Until(() => a.Client.InRoom, "a in room");
        // Comparing the whole log fixes the order of callbacks and shows that a failed random join
        // neither drops the connection nor repeats an earlier step.
        Assert.Equal(["master", "lobby", "random failed: no match", "created", "joined"], a.Log);
        Assert.True(a.Client.IsMasterClient);

        var other = await f.Connect("c");
        Assert.False(await other.Client.JoinRandomRoom(Key("ClassicTwoPlayer20ClassicMode")));
        Assert.False(await other.Client.JoinRandomRoom(Key("ClassicTwoPlayer10TimerMode")));

        var b = await f.Connect("b", "Bob|b");
        Assert.True(await b.Client.JoinRandomRoom(Key("ClassicTwoPlayer10ClassicMode")));
        // The two clients are told over separate connections, in no fixed order, so both sides are
        // awaited before either is checked.
        await q.Until(() => b.Client.InRoom && a.Log.Contains("entered 2"), "b meets a");

        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
        // "fp" is not a lobby property, so it plays no part in matching, yet members of the room
        // can read it.
        Assert.Equal(1, b.Client.Room.Properties["fp"]);
        Assert.Equal(["Ann|a", "Bob|b"], b.Client.Players.Select(p => p.NickName));
        Assert.Equal(new[] { "a", "b" }, a.Client.Players.Select(p => p.UserId));
        Assert.Equal(1, b.Client.MasterClient!.ActorNumber);
        Assert.False(b.Client.IsMasterClient);
    }

    [Fact]
    public async Task Full_and_closed_rooms_refuse_joins_by_name_and_at_random()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.CreateRoom("a", "duo", RandomRoom(2), Key("K"));
        await f.JoinRoom("b", "duo");
        var c = await f.Connect("c");

        Assert.False(await c.Client.JoinRoom("duo"));
        // The same full room gives a different error here: a random join passes over rooms it
        // cannot enter and reports no match, while a join by name says why.
        Assert.False(await c.Client.JoinRandomRoom(Key("K")));
        await f.Queue.Until(() => c.Log.Contains("join failed: full") && c.Log.Contains("random failed: no match"), "c refused");

        var t = await f.CreateRoom("t", "trio", RandomRoom(3), Key("K3"));
        Assert.True(t.Client.SetOpen(false));
        // SetOpen returns once the request is accepted, and the client's own flag changes when the
        // service echoes it. Without this wait c could get in before the room is closed.
        await f.Queue.Until(() => t.Client.Room?.IsOpen == false, "closed echoed");
        Assert.False(await c.Client.JoinRoom("trio"));
        Assert.False(await c.Client.JoinRandomRoom(Key("K3")));
        await f.Queue.Until(() => c.Log.Contains("join failed: closed"), "c refused by closed room");
        Assert.False(await c.Client.JoinRoom("nowhere"));
        await f.Queue.Until(() => c.Log.Contains("join failed: not found"), "unknown room");
        // Uses the variable so that it does not stand as an unused local. The player itself is
        // needed to fill one of the two seats.
        _ = a;
    }

    [Fact]
    public async Task Master_leaving_hands_over_to_the_lowest_remaining_actor_with_a_callback()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.CreateRoom("a", "r", RandomRoom(4));
        var b = await f.JoinRoom("b", "r");
        var c = await f.JoinRoom("c", "r");
        await f.Queue.Until(() => a.Client.Players.Count == 3, "all in");

        await a.Client.LeaveRoom();
        await f.Queue.Until(() => b.Log.Contains("master is 2") && c.Log.Contains("master is 2"), "master switched");

        Assert.True(b.Client.IsMasterClient);
        Assert.Equal(2, c.Client.MasterClient!.ActorNumber);
        Assert.Contains("player left 1", c.Log);
        // The departure must be reported before the new master, so that a handler for the master
        // change already finds the old one gone.
        Assert.True(c.Log.IndexOf("player left 1") < c.Log.IndexOf("master is 2"));
        // Leaving a room returns the client to the master state, so "master" is logged a second
        // time, the first being from the connect.
        await f.Queue.Until(() => a.Log.Contains("left") && a.Log.Count(l => l == "master") == 2, "a back on master");
        Assert.False(a.Client.InRoom);
    }

    [Fact]
    public async Task Late_joiner_gets_properties_then_cached_events_and_buffered_calls_in_order_then_live()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.CreateRoom("a", "r", RandomRoom(4), new() { ["m"] = "K", ["fp"] = 0 });
        Assert.True(a.Client.RaiseEvent(179, 0, caching: EventCaching.AddToRoomCache));
        Assert.True(a.Client.Rpc("SyncNames", RpcTarget.OthersBuffered, "Ravi", "Asha", "Neel", 3, 7, 12));
        // Sent without caching before b is there, so code 172 must not appear among b's events.
        Assert.True(a.Client.RaiseEvent(172, 1));
        Assert.True(a.Client.RaiseEvent(50, "4;1", caching: EventCaching.AddToRoomCacheGlobal));

        var b = await f.Connect("b");
        CurrentRoom? roomAtJoin = null;
        // Starts at -1 so that a JoinedRoom callback that never ran cannot be mistaken for one
        // that ran with zero events.
        var eventsAtJoin = -1;
        b.Client.JoinedRoom += () =>
        {
            // Captured inside the callback, because by the time the test resumes the replay may
            // already have added events.
            roomAtJoin = b.Client.Room;
            eventsAtJoin = b.Events.Count;
        };
        // Wait until a's messages are applied before b joins: the cache is what b must see.
        await Task.Delay(200);
        Assert.True(await b.Client.JoinRoom("r"));
        // Two cached events, 179 and 50, and one buffered call are expected. Waiting for them
        // first makes sure that event 51 below is live traffic.
        await f.Queue.Until(() => b.Events.Count == 2 && b.Calls.Count == 1, "cache replayed");
        Assert.True(a.Client.RaiseEvent(51, "2;0;6"));
        await f.Queue.Until(() => b.Events.Count == 3, "live event");

        Assert.Equal("K", roomAtJoin!.Properties["m"]);
        Assert.Equal(0, eventsAtJoin);
        Assert.Equal([(179, (object?)0), (50, "4;1"), (51, "2;0;6")], b.Events.Select(e => ((int)e.Code, e.Content)));
        // A replayed event keeps the actor number of the player who raised it.
        Assert.All(b.Events, e => Assert.Equal(1, e.Sender));
        var call = Assert.Single(b.Calls);
        Assert.Equal("SyncNames", call.Method);
        Assert.Equal(new object?[] { "Ravi", "Asha", "Neel", 3, 7, 12 }, call.Args);

        // A buffered call goes with its sender; with this room's options its cached events stay.
        await a.Client.LeaveRoom();
        var c = await f.JoinRoom("c", "r");
        // c is to get events 179 and 50. Event 51 was raised without caching, so it is not
        // replayed.
        await f.Queue.Until(() => c.Events.Count == 2, "c gets cache");
        // Gives a buffered call that was wrongly kept time to arrive, since the empty list would
        // otherwise prove little.
        await f.Queue.Settle();
        Assert.Empty(c.Calls);
    }

    [Fact]
    public async Task All_calls_run_on_the_sender_at_once_and_others_get_them_stamped()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.CreateRoom("a", "r", RandomRoom(2));
        var b = await f.JoinRoom("b", "r");
        // Runs on b straight away, without a trip through the service.
        Assert.True(b.Client.Rpc("RPC_ShowResult", RpcTarget.All));
        Assert.True(b.Client.Rpc("ReceiveData", RpcTarget.Others, 4));
        await f.Queue.Until(() => a.Calls.Count == 2, "calls arrive");
        await f.Queue.Settle();

        // A single entry rules out two mistakes: an echo from the service, which would run the All
        // call twice on b, and a local run of the call meant for Others.
        Assert.Equal(["RPC_ShowResult"], b.Calls.Select(c => c.Method));
        // The local run carries b's own actor number, so a handler sees the same sender on each
        // client.
        Assert.Equal(2, b.Calls[0].Sender);
        Assert.Equal([("RPC_ShowResult", 2), ("ReceiveData", 2)], a.Calls.Select(c => (c.Method, c.Sender)));
        Assert.Equal(new object?[] { 4 }, a.Calls[1].Args);
    }

    [Fact]
    public async Task Sender_is_stamped_by_the_service_and_non_members_are_dropped()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.CreateRoom("a", "r", RandomRoom(4));
        var b = await f.JoinRoom("b", "r");
        // A member of a different room, to show that being in some room is not enough to reach
        // room r.
        var outsider = await f.CreateRoom("x", "elsewhere", RandomRoom(4));
        var lurker = await f.Connect("l");

        Assert.True(b.Client.RaiseEvent(178, "b"));
        // Raw calls bypass the client library: a non-member, and a member of another room, aim at room r.
        await lurker.Client.SendRawAsync("RaiseEvent", 1L, 0L, (byte)178, PayloadCodec.Encode("forged"), (byte)ReceiverGroup.All, (byte)0);
        // The raw arguments name neither a room nor a sender, so the service has to take both from
        // the connection.
        await outsider.Client.SendRawAsync("RaiseEvent", 99L, 0L, (byte)178, PayloadCodec.Encode("elsewhere"), (byte)ReceiverGroup.Others, (byte)0);
        await f.Queue.Until(() => a.Events.Count == 1, "b's event");
        // b's genuine event has arrived by now. The pause gives the other two time to turn up if
        // they were relayed.
        await f.Queue.Settle();

        var e = Assert.Single(a.Events);
        Assert.Equal((2, "b"), (e.Sender, e.Content));
        // b is the sender of one event for the others and a possible target of the two raw ones,
        // so an empty list covers both.
        Assert.Empty(b.Events);
        Assert.Empty(lurker.Events);
    }

    [Fact]
    public async Task Oversized_or_malformed_messages_are_refused_and_the_connection_lives_on()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.CreateRoom("a", "r", RandomRoom(2));
        var b = await f.JoinRoom("b", "r");

        // The client checks the size itself and returns false, so the raw sends below are needed
        // to reach the service's own check.
        Assert.False(a.Client.RaiseEvent(1, new byte[Limits.MaxPayloadBytes + 1]));
        // NextOutgoingSeq gives the raw message the number the client would use next, so the
        // ordinary event sent afterwards still continues the sequence.
        await a.Client.SendRawAsync("RaiseEvent", a.Client.NextOutgoingSeq(), 0L, (byte)1, new byte[Limits.MaxPayloadBytes + 1], (byte)0, (byte)0);
        // Small payload, but a receiver group value of 9, so it is the group and not the size that
        // gets it refused.
        await a.Client.SendRawAsync("RaiseEvent", a.Client.NextOutgoingSeq(), 0L, (byte)1, new byte[] { 0xC0 }, (byte)9, (byte)0);
        // The payload is an ordinary empty argument list here, and the method name of 500
        // characters is what exceeds the rules.
        await a.Client.SendRawAsync("Rpc", a.Client.NextOutgoingSeq(), 0L, new string('x', 500), PayloadCodec.Encode(Array.Empty<object>()), (byte)0);
        await f.Queue.Until(() => a.Log.Count(l => l.StartsWith("refused")) == 3, "three refusals");
        // Sent after three refusals. Its arrival at b shows that the refused messages neither
        // ended the connection nor held up the ones behind them.
        Assert.True(a.Client.RaiseEvent(2, "fine"));
        await f.Queue.Until(() => b.Events.Count == 1, "later event arrives");

        Assert.Equal(2, b.Events[0].Code);
        Assert.True(a.Client.IsConnected);
    }

    [Theory]
    [InlineData(119, true)]
    [InlineData(121, false)]
    public async Task Rejoin_is_accepted_within_the_player_ttl_and_refused_after(int awaySeconds, bool accepted)
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.CreateRoom("a", "r", RandomRoom(2));
        var b = await f.JoinRoom("b", "r");

        // With hold set, the client does not reconnect until ReleaseReconnect, which leaves room
        // to move the clock while it is away.
        await a.Client.SimulateConnectionLossAsync(hold: true);
        // The player TTL starts when the service marks the member inactive. Advancing the clock
        // before that would start the countdown late, and the 121 second case would still be
        // accepted.
        await f.Queue.Until(() => b.Log.Contains("inactive 1") && b.Log.Contains("master is 2"), "b sees a go");
        Assert.True(b.Client.Players.Single(p => p.ActorNumber == 1).IsInactive);
        f.Clock.Advance(TimeSpan.FromSeconds(awaySeconds));
        a.Client.ReleaseReconnect();

        if (accepted)
        {
            await f.Queue.Until(() => a.Log.Contains("rejoined True") && b.Log.Contains("returned 1"), "a back");
            Assert.Equal(1, a.Actor);
            Assert.True(a.Client.InRoom);
            // b took over as master when a dropped out and keeps the role, although a is back with
            // the lower number.
            Assert.Equal(2, a.Client.MasterClient!.ActorNumber);
            Assert.False(b.Client.Players.Single(p => p.ActorNumber == 1).IsInactive);
        }
        else
        {
            // A refused rejoin reaches the player as having left the room, and the others are told
            // that it is gone and no longer just inactive.
            await f.Queue.Until(() => a.Log.Contains("left") && b.Log.Contains("player left 1"), "a gone");
            Assert.False(a.Client.InRoom);
            Assert.Equal(["b"], b.Client.Players.Select(p => p.UserId));
            // Losing the seat does not cost the connection: the client is online and can join
            // another room.
            Assert.True(a.Client.IsConnected);
        }
    }

    [Fact]
    public async Task Empty_room_lives_for_its_ttl_and_is_gone_after()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.CreateRoom("a", "12345678", RandomRoom(2));
        await a.Client.LeaveRoom();
        f.Clock.Advance(TimeSpan.FromSeconds(119));
        // Real time for the service's sweep to run after the clock moved, so that a room removed
        // too early would be noticed.
        await Task.Delay(100);
        Assert.NotNull(f.Service.Registry.FindRoom("1.0", "12345678"));

        // 119 plus 2 makes 121 seconds since the last member left, just past the 120 second TTL.
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        await f.Queue.Until(() => f.Service.Registry.FindRoom("1.0", "12345678") is null, "room swept");
        var b = await f.Connect("b");
        Assert.False(await b.Client.JoinRoom("12345678"));
    }

    [Fact]
    public async Task Cut_connection_comes_back_with_nothing_lost_either_way()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.CreateRoom("a", "r", RandomRoom(2));
        var b = await f.JoinRoom("b", "r");
        // These five reach a before the cut, so a replay that started too far back would show them
        // twice.
        for (var i = 0; i < 5; i++)
        {
            b.Client.RaiseEvent(51, $"before {i}");
        }
        await f.Queue.Until(() => a.Events.Count == 5, "before the cut");

        await a.Client.SimulateConnectionLossAsync(hold: true);
        await f.Queue.Until(() => b.Log.Contains("inactive 1"), "b sees a away");
        for (var i = 0; i < 20; i++)
        {
            b.Client.RaiseEvent(51, $"away {i}");
        }
        // A call among the missed events checks that calls are kept for an absent member as well.
        b.Client.Rpc("SynClock", RpcTarget.Others, 300);
        for (var i = 0; i < 5; i++)
        {
            // Raised while the connection is down: queued and sent after the rejoin.
            Assert.True(a.Client.RaiseEvent(50, $"from a {i}"));
        }
        // Lets the service take in b's messages while a is still away, so they have to come from
        // what was kept for a and not as live traffic.
        await Task.Delay(200);
        a.Client.ReleaseReconnect();

        // a should have 5 events from before and 20 from the time away, plus one call. b should
        // have the 5 that a raised while offline.
        await f.Queue.Until(() => a.Events.Count == 25 && a.Calls.Count == 1 && b.Events.Count == 5, "everything delivered");
        Assert.Equal(
            Enumerable.Range(0, 5).Select(i => $"before {i}").Concat(Enumerable.Range(0, 20).Select(i => $"away {i}")),
            a.Events.Select(e => (string)e.Content!));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"from a {i}"), b.Events.Select(e => (string)e.Content!));
        // One loss and one rejoin. True means that the missed messages were replayed, and False,
        // in the snapshot test below, that they could not be.
        Assert.Equal(["lost", "rejoined True"], a.Log.Where(l => l is "lost" or "rejoined True"));

        b.Client.RaiseEvent(51, "after");
        await f.Queue.Until(() => a.Events.Count == 26, "live again");
        // Waits a little longer so that a late duplicate would raise the count above 26.
        await f.Queue.Settle();
        Assert.Equal(26, a.Events.Count);
    }

    [Fact]
    public async Task Network_cut_in_mid_stream_is_healed_without_loss_or_duplicates()
    {
        await using var f = await ServiceFixture.StartAsync();
        // Sits between a and the service so that the test can break a's link from outside. b
        // connects directly and is not affected.
        await using var cutter = new TcpCutter(new Uri(f.Service.Url));
        // Built by hand because this player has to connect through the cutter's address. The test
        // therefore also disposes it at the end.
        var a = new TestPlayer(f.Queue, "a");
        Assert.True(await a.Client.ConnectAsync(cutter.Url, f.Tickets.Source("a"), "A|a", "1.0"));
        await f.Queue.Until(() => a.Client.IsConnected, "a connected");
        Assert.True(await a.Client.CreateRoom("r", RandomRoom(2)));
        await f.Queue.Until(() => a.Client.InRoom, "a in room");
        var b = await f.JoinRoom("b", "r");

        for (var i = 0; i < 300; i++)
        {
            b.Client.RaiseEvent(51, i);
            a.Client.RaiseEvent(50, i);
            if (i == 150)
            {
                // The break comes halfway through the loop and nothing is held back, so the client
                // notices and reconnects by itself while both sides keep sending.
                cutter.CutAll();
            }
            // Short pauses let messages flow during the loop. Without them it could finish before
            // the cut had taken any effect.
            if (i % 10 == 0)
            {
                await Task.Delay(2);
            }
        }
        // The wait uses "at least" so that duplicates do not make it time out. The exact
        // comparison below then catches them.
        await f.Queue.Until(() => a.Events.Count >= 300 && b.Events.Count >= 300, "all events", timeoutMs: 20_000);
        await f.Queue.Settle();

        // Equality with 0 to 299 checks loss, duplicates and order at once.
        Assert.Equal(Enumerable.Range(0, 300), a.Events.Select(e => (int)e.Content!));
        Assert.Equal(Enumerable.Range(0, 300), b.Events.Select(e => (int)e.Content!));
        Assert.Contains("lost", a.Log);
        Assert.Contains("rejoined True", a.Log);
        Assert.Equal(1, a.Actor);
        await a.DisposeAsync();
    }

    [Fact]
    public async Task The_service_pings_a_quiet_connection_alone_and_its_silent_client_stays_connected()
    {
        // Quiet connections are pinged after 0.5-1 s; the clients send nothing of their own and give up on a link silent for 2.5 s.
        await using var f = await ServiceFixture.StartAsync(keepAlive: TimeSpan.FromSeconds(1));
        // With both intervals at an hour, neither client sends a ping of its own during the test,
        // so what keeps a link alive has to come from the service.
        var silent = new RoomClientOptions { ServerTimeout = TimeSpan.FromSeconds(2.5), PingInterval = TimeSpan.FromHours(1), RoundTripInterval = TimeSpan.FromHours(1) };
        var quiet = await f.Connect("quiet", options: silent);
        var busy = await f.Connect("busy", options: silent);
        Assert.True(await busy.Client.CreateRoom("r", RandomRoom(2)));
        await f.Queue.Until(() => busy.Client.InRoom, "busy in room");
        var sender = await f.JoinRoom("sender", "r");
        // Four seconds of a room message every 50 ms for the busy connection, nothing for the quiet one.
        for (var i = 0; i < 80; i++)
        {
            sender.Client.RaiseEvent(51, i);
            // 80 messages at 50 ms take four seconds or more, which is longer than the 2.5 seconds
            // after which a client gives up on a silent link.
            await Task.Delay(50);
        }
        await f.Queue.Until(() => busy.Events.Count == 80, "all events");

        Assert.True(quiet.Client.IsConnected);
        Assert.DoesNotContain("lost", quiet.Log);
        Assert.DoesNotContain("lost", busy.Log);
        var quietConnection = Assert.IsType<RoomConnection>(f.Service.Registry.ConnectionOf("quiet"));
        var busyConnection = Assert.IsType<RoomConnection>(f.Service.Registry.ConnectionOf("busy"));
        // At one ping per 0.5 to 1 second, four seconds give about 4 to 8. The range is wider
        // because real timers drift and the loop may take longer.
        Assert.InRange(quietConnection.Pings, 3, 12);
        // Room messages arrive far more often than the shortest quiet time of half a second, so
        // this connection is never due for a ping.
        Assert.Equal(0, busyConnection.Pings);
        // SignalR's own keep-alive, which would ping the busy connection too, is off for room connections.
        Assert.True(busyConnection.Context.Features.Get<IConnectionInherentKeepAliveFeature>()?.HasInherentKeepAlive);
    }

    [Fact]
    public async Task Silent_network_loss_is_noticed_by_the_client_which_takes_its_seat_back_before_the_service_notices()
    {
        // The service would wait a minute for the silent client; the client gives up on the link after a second.
        await using var f = await ServiceFixture.StartAsync(clientTimeout: TimeSpan.FromSeconds(60), keepAlive: TimeSpan.FromMilliseconds(200));
        await using var cutter = new TcpCutter(new Uri(f.Service.Url));
        // The client's ServerTimeout of one second decides how soon it drops the silent link. The
        // service, with its 60 seconds, will not have noticed by then.
        var a = new TestPlayer(f.Queue, "a", new RoomClientOptions { ServerTimeout = TimeSpan.FromSeconds(1), PingInterval = TimeSpan.FromMilliseconds(200) });
        Assert.True(await a.Client.ConnectAsync(cutter.Url, f.Tickets.Source("a"), "A|a", "1.0"));
        await f.Queue.Until(() => a.Client.IsConnected, "a connected");
        Assert.True(await a.Client.CreateRoom("r", RandomRoom(2)));
        await f.Queue.Until(() => a.Client.InRoom, "a in room");
        var b = await f.JoinRoom("b", "r");
        // Proves that the path through the cutter works before it goes silent. It is also the
        // first of the numbers expected at a.
        b.Client.RaiseEvent(51, -1);
        await f.Queue.Until(() => a.Events.Count == 1, "link works");

        // Unlike a cut, this gives neither side an error, so the loss can be noticed by timeout
        // alone.
        cutter.SilenceAll();
        for (var i = 0; i < 10; i++)
        {
            b.Client.RaiseEvent(51, i);
            a.Client.RaiseEvent(50, i);
        }
        await f.Queue.Until(() => a.Log.Contains("rejoined True"), "a back", timeoutMs: 15_000);
        await f.Queue.Until(() => a.Events.Count == 11 && b.Events.Count == 10, "nothing lost", timeoutMs: 15_000);
        await f.Queue.Settle();

        // Range(-1, 11) runs from -1 to 9: the event from before the silence and then the ten
        // raised during it, each once.
        Assert.Equal(Enumerable.Range(-1, 11), a.Events.Select(e => (int)e.Content!));
        Assert.Equal(Enumerable.Range(0, 10), b.Events.Select(e => (int)e.Content!));
        Assert.Equal(1, a.Actor);
        // a came back before the service missed it, so its seat passed from the old connection to
        // the new one and b heard of no absence.
        Assert.DoesNotContain("inactive 1", b.Log);
        await a.DisposeAsync();
    }

    [Fact]
    public async Task Acknowledgements_and_confirmations_ride_on_room_messages_and_the_replay_after_them_is_whole()
    {
        await using var f = await ServiceFixture.StartAsync();
        // No probe and no idle acknowledgement ever: only the messages themselves can carry them.
        var silent = new RoomClientOptions { PingInterval = TimeSpan.FromHours(1), RoundTripInterval = TimeSpan.FromHours(1) };
        var a = await f.Connect("a", options: silent);
        Assert.True(await a.Client.CreateRoom("r", RandomRoom(2)));
        await f.Queue.Until(() => a.Client.InRoom, "a in room");
        var b = await f.Connect("b", options: silent);
        Assert.True(await b.Client.JoinRoom("r"));
        await f.Queue.Until(() => b.Client.InRoom && a.Log.Contains("entered 2"), "b in room");
        for (var i = 0; i < 10; i++)
        {
            a.Client.RaiseEvent(51, i);
        }
        await f.Queue.Until(() => b.Events.Count == 10, "b has a's events");
        await f.Queue.Settle();
        // The service keeps a member's messages until they are acknowledged. There may be more
        // than ten, since other room messages to b can be waiting as well.
        Assert.True(f.Service.Registry.QueuedFor("b") >= 10, "nothing has acknowledged b's messages yet");
        // The sender in turn keeps what it raised until the service confirms it, so that it could
        // send it again after a break.
        Assert.Equal(10, a.Client.UnconfirmedCount);

        // b's message acknowledges what b had; the batch that brings it to a confirms a's ten.
        b.Client.RaiseEvent(52, 0);
        await f.Queue.Until(() => f.Service.Registry.QueuedFor("b") == 0 && a.Client.UnconfirmedCount == 0 && a.Events.Count == 1, "acknowledged and confirmed");

        // What was dropped was delivered; what follows is kept for a rejoin and replayed whole.
        await b.Client.SimulateConnectionLossAsync(hold: true);
        await f.Queue.Until(() => a.Log.Contains("inactive 2"), "b away");
        // Continues the numbering at 10 while b is away, so any gap or repeat at the join of old
        // and new shows up in the final comparison.
        for (var i = 10; i < 15; i++)
        {
            a.Client.RaiseEvent(51, i);
        }
        b.Client.ReleaseReconnect();
        // b had 10 events and is owed 5. The earlier ten were acknowledged and dropped by the
        // service, so the replay must start at 10.
        await f.Queue.Until(() => b.Log.Contains("rejoined True") && b.Events.Count == 15, "b back with the rest");
        await f.Queue.Settle();
        Assert.Equal(Enumerable.Range(0, 15), b.Events.Select(e => (int)e.Content!));
    }

    [Fact]
    public async Task A_member_that_only_listens_still_acknowledges_and_one_nobody_answers_still_gets_confirmed()
    {
        await using var f = await ServiceFixture.StartAsync();
        // The ping timer runs every 100 ms and the round-trip probe is switched off in effect, so
        // what a silent member acknowledges has to come from the ping timer.
        var quick = new RoomClientOptions { PingInterval = TimeSpan.FromMilliseconds(100), RoundTripInterval = TimeSpan.FromHours(1) };
        var speaker = await f.CreateRoom("s", "r", RandomRoom(2));
        var listener = await f.Connect("l", options: quick);
        Assert.True(await listener.Client.JoinRoom("r"));
        await f.Queue.Until(() => listener.Client.InRoom, "listener in room");
        for (var i = 0; i < 10; i++)
        {
            speaker.Client.RaiseEvent(51, i);
        }
        // The listener raises nothing that could carry an acknowledgement, so the queue would stay
        // filled if these depended on outgoing messages.
        await f.Queue.Until(() => listener.Events.Count == 10 && f.Service.Registry.QueuedFor("l") == 0, "the listener's messages acknowledged");

        // The counterpart for the sending side: nobody else is in the room, so no message comes in
        // that could bring a confirmation along.
        var alone = await f.Connect("x", options: quick);
        Assert.True(await alone.Client.CreateRoom("solo", RandomRoom(2)));
        await f.Queue.Until(() => alone.Client.InRoom, "alone in room");
        for (var i = 0; i < 5; i++)
        {
            alone.Client.RaiseEvent(51, i);
        }
        await f.Queue.Until(() => alone.Client.UnconfirmedCount == 0, "the lone sender's messages confirmed");
    }

    [Fact]
    public async Task Rejoin_after_more_than_the_service_keeps_gets_a_fresh_snapshot()
    {
        // The service keeps at most 8 messages per member here, so the 20 events below are more
        // than it can replay.
        await using var f = await ServiceFixture.StartAsync(maxQueued: 8);
        var a = await f.CreateRoom("a", "r", RandomRoom(3));
        var b = await f.JoinRoom("b", "r");
        await a.Client.SimulateConnectionLossAsync(hold: true);
        await f.Queue.Until(() => b.Log.Contains("inactive 1"), "a away");
        for (var i = 0; i < 20; i++)
        {
            b.Client.RaiseEvent(51, i);
        }
        // Missed by a along with the events. A replay is no longer possible, so a can learn of
        // this value and of c's arrival from the snapshot alone.
        b.Client.SetRoomProperties(new Dictionary<string, object?> { ["fp"] = 3 });
        await f.Queue.Until(() => b.Client.Room!.Properties.ContainsKey("fp"), "property set");
        var c = await f.JoinRoom("c", "r");
        a.Client.ReleaseReconnect();

        await f.Queue.Until(() => a.Log.Contains("rejoined False"), "a back with a snapshot");
        // Too long a backlog costs the missed events but not the seat: the actor number is the
        // same as before.
        Assert.Equal(1, a.Actor);
        Assert.Equal(3, a.Client.Room!.Properties["fp"]);
        Assert.Equal(["a", "b", "c"], a.Client.Players.Select(p => p.UserId));
        // Uses the variable so that it does not stand as an unused local. The player has to exist
        // for the count of three.
        _ = c;
    }

    [Fact]
    public async Task Lobby_lists_visible_rooms_with_their_lobby_properties()
    {
        await using var f = await ServiceFixture.StartAsync();
        var watcher = await f.Connect("w");
        Assert.True(await watcher.Client.JoinLobby());
        await f.CreateRoom("a", "01234567", new RoomOptions { MaxPlayers = 2, LobbyProperties = ["pc"] }, new() { ["pc"] = 10, ["secret"] = "x" });
        // Created visible and hidden afterwards, so the watcher may see it for a moment. The wait
        // below covers its disappearance too.
        var hidden = await f.CreateRoom("h", "hidden", RandomRoom(2));
        hidden.Client.SetVisible(false);

        await f.Queue.Until(() => watcher.Client.RoomList.Any(r => r.Name == "01234567") && watcher.Client.RoomList.All(r => r.Name != "hidden"), "list pushed");
        var entry = watcher.Client.RoomList.Single(r => r.Name == "01234567");
        Assert.Equal((1, 2, true), (entry.PlayerCount, entry.MaxPlayers, entry.IsOpen));
        // The entry holds "pc" and nothing else: "secret" is not among the declared lobby
        // properties, so it stays inside the room.
        Assert.Equal(new Dictionary<string, object?> { ["pc"] = 10 }, entry.Properties);
    }

    [Fact]
    public async Task Lobby_members_get_the_list_then_its_changes_and_a_private_table_is_found_only_by_its_code()
    {
        await using var f = await ServiceFixture.StartAsync();
        var watcher = await f.Connect("w");
        Assert.True(await watcher.Client.JoinLobby());
        Assert.Empty(watcher.Client.RoomList);
        var a = await f.CreateRoom("a", "open", RandomRoom(2), Key("K"));
        await f.CreateRoom("h", "hidden", new RoomOptions { MaxPlayers = 2, IsVisible = false, LobbyProperties = ["pc"] }, new() { ["pc"] = 5 });
        // A paid private table: its options say visible, its key says private.
        var host = await f.Connect("t");
        // The ticket is issued for this user and for a key that contains the table's name, and it
        // goes in with the create request.
        var ticket = f.Tickets.Entry("t", "ludo/private/TBL12345/2/10", 1);
        Assert.True(await host.Client.CreateRoom("TBL12345", new RoomOptions { MaxPlayers = 2, LobbyProperties = ["pc"] }, new Dictionary<string, object?> { ["pc"] = 10 }, ticket));
        await f.Queue.Until(() => host.Client.InRoom, "the table made");

        // Gives null when the name is not in the player's list, which lets the waits below test
        // for presence, count and absence alike.
        RoomListEntry? Listed(TestPlayer p, string name) => p.Client.RoomList.FirstOrDefault(r => r.Name == name);
        await f.Queue.Until(() => Listed(watcher, "open") is { PlayerCount: 1 }, "the open room listed");
        var b = await f.JoinRoom("b", "open");
        await f.Queue.Until(() => Listed(watcher, "open") is { PlayerCount: 2 }, "the change listed");
        // Connects after the changes were pushed, so it must start from a whole list with the
        // current count of 2.
        var late = await f.Connect("l");
        Assert.True(await late.Client.JoinLobby());
        await f.Queue.Until(() => late.Log.Contains("lobby"), "the late watcher in the lobby");
        // An exact comparison, so it also shows that neither the hidden room nor the private table
        // is in the list.
        Assert.Equal([("open", 2)], late.Client.RoomList.Select(r => (r.Name, r.PlayerCount)));

        Assert.True(await a.Client.LeaveRoom());
        Assert.True(await b.Client.LeaveRoom());
        // Three minutes is past the 120 second TTL of the emptied room. The hidden room and the
        // table still have their members, so they remain for the lookups below.
        f.Clock.Advance(TimeSpan.FromMinutes(3));
        await f.Queue.Until(() => Listed(watcher, "open") is null && Listed(late, "open") is null, "the expired room gone from both lists");
        await f.Queue.Settle();
        Assert.Empty(watcher.Client.RoomList);

        // A lookup takes the exact name and finds rooms that the list leaves out, and it does so
        // without joining them.
        var found = await watcher.Client.LookUpRoom("TBL12345");
        Assert.Equal((2, true, 10), (found!.MaxPlayers, found.IsOpen, found.Properties["pc"]));
        Assert.Equal(5, (await watcher.Client.LookUpRoom("hidden"))!.Properties["pc"]);
        var failures = new List<string>();
        watcher.Client.LookUpFailed += failures.Add;
        Assert.Null(await watcher.Client.LookUpRoom("NOPE0000"));
        // The failure is also raised as an event through the queue, which can come after the
        // awaited null result.
        await f.Queue.Until(() => failures.Count == 1, "the miss told");
        Assert.Equal([JoinErrors.NotFound], failures);
    }

    [Fact]
    public async Task Round_trip_time_is_measured()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.Connect("a");
        // The value is zero until the first probe has been answered, so any positive number means
        // that a round trip was completed.
        await f.Queue.Until(() => a.Client.RoundTripTime > 0, "a probe answered");
    }

    // Players online are the live connections: one that ends, in a room or not, is no longer counted.
    [Fact]
    public async Task Players_online_counts_the_live_connections()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.Connect("a");
        await f.CreateRoom("b", "room-b", RandomRoom(2));
        var c = await f.Connect("c");
        // The count includes a itself, b who is in a room, and c who is in none.
        await f.Queue.Until(() => a.Client.PlayersOnline == 3, "three counted");
        // Disposing the player ends its connection, and a is expected to hear the new count
        // without asking for it in the test.
        await c.DisposeAsync();
        await f.Queue.Until(() => a.Client.PlayersOnline == 2, "the ended connection dropped from the count");
    }
}
