/*
 * Exercises rooms, the lobby, the client's room list and the payload codec as plain objects,
 * without a server, a socket or a real clock. A room method appends its outgoing RoomCommand
 * entries to a list the test hands in, so setup calls get a throwaway list and the call under test
 * gets one that is then inspected. Time is an argument, T0 plus some seconds, which lets expiry be
 * checked without waiting. Actor numbers are given from 1 in join order, so the literals 1, 2 and
 * 3 in the room tests are the first, second and third to join.
 */
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Rooms;

namespace LudoTarang.RoomService.Tests;

public class RoomRulesTests
{
    /// <summary>
    /// A fixed instant, so that TTL sums such as T0 plus 119 seconds give the same result on each
    /// run.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The two TTLs are left at the RoomOptions defaults, and the expiry tests below depend on
    /// those being 120 seconds. Of the properties, "m" is the one declared for the lobby list.
    /// </summary>
    private static Room NewRoom(int maxPlayers = 4, bool cleanup = true, Dictionary<string, object?>? props = null) =>
        new("r", new RoomOptions { MaxPlayers = maxPlayers, CleanupCacheOnLeave = cleanup, LobbyProperties = ["m"] },
            PayloadCodec.EncodeProperties(props), T0);

    /// <summary>
    /// Gives a fresh list on each call, so messages from setup steps cannot show up in the list a
    /// test asserts on.
    /// </summary>
    private static List<RoomCommand> Out() => [];

    /// <summary>
    /// Keeps the order in which the room appended the messages, so a result can be compared with an
    /// expected sequence.
    /// </summary>
    private static List<MessageKind> KindsFor(List<RoomCommand> output, int actor) =>
        output.Where(c => c.Actor == actor).Select(c => c.Message.Kind).ToList();

    [Fact]
    public void Actor_numbers_count_up_and_are_never_reused()
    {
        var room = NewRoom();
        var a = room.Join("a", "A", Out());
        var b = room.Join("b", "B", Out());
        // Leave ends the membership for good, unlike Deactivate, which keeps the seat. That is why
        // user "b" can go through Join again below.
        room.Leave(b.Actor, T0, Out());
        var c = room.Join("c", "C", Out());
        room.Leave(a.Actor, T0, Out());
        var b2 = room.Join("b", "B", Out());

        // The same user "b" is first 2 and then 4: the counter moves on with each join and does
        // not look at freed numbers or user ids.
        Assert.Equal([1, 2, 3, 4], new[] { a.Actor, b.Actor, c.Actor, b2.Actor });
    }

    [Fact]
    public void Master_is_lowest_active_actor_and_is_reelected_only_when_it_goes()
    {
        var room = NewRoom();
        room.Join("a", "A", Out());
        room.Join("b", "B", Out());
        room.Join("c", "C", Out());
        Assert.Equal(1, room.MasterActor);

        // Collects what deactivating the master sends out, apart from the join messages before it.
        var output = Out();
        room.Deactivate(1, T0, output);
        Assert.Equal(2, room.MasterActor);
        // Everyone, the inactive one included (it reads it on return), hears of the new master.
        Assert.Equal([1, 2, 3], output.Where(c => c.Message.Kind == MessageKind.MasterChanged).Select(c => c.Actor).Order());
        Assert.All(output.Where(c => c.Message.Kind == MessageKind.MasterChanged), c => Assert.Equal(2, c.Message.Actor));

        // The master does not flip back when a lower actor returns.
        room.Rejoin("a", T0.AddSeconds(5), false, Out(), out _);
        Assert.Equal(2, room.MasterActor);

        // With 2 gone, actors 1 and 3 are active, so the new election picks 1. The rejoin alone
        // did not trigger one.
        room.Leave(2, T0, Out());
        Assert.Equal(1, room.MasterActor);
    }

    [Fact]
    public void Master_goes_to_zero_when_nobody_is_active_and_to_whoever_comes_back()
    {
        var room = NewRoom();
        room.Join("a", "A", Out());
        room.Join("b", "B", Out());
        room.Deactivate(1, T0, Out());
        room.Deactivate(2, T0, Out());
        // Both members still hold their seats here, but an inactive one cannot be master, so zero
        // stands for no master.
        Assert.Equal(0, room.MasterActor);

        room.Rejoin("b", T0.AddSeconds(1), false, Out(), out _);
        // Actor 1 has the lower number but is still inactive, so the first to return gets the
        // role.
        Assert.Equal(2, room.MasterActor);
    }

    [Fact]
    public void Late_joiner_gets_room_first_then_cache_in_raise_order_then_live_traffic()
    {
        var room = NewRoom(props: new() { ["m"] = "ClassicTwoPlayer10ClassicMode" });
        var a = room.Join("a", "A", Out());
        room.RaiseEvent(a.Actor, 1, PayloadCodec.Encode("e1"), ReceiverGroup.Others, EventCaching.AddToRoomCache, Out());
        room.Rpc(a.Actor, "SyncNames", PayloadCodec.Encode(new object?[] { "x" }), RpcTarget.OthersBuffered, Out());
        // Goes out live before b is in the room and is not cached, so code 2 must be missing from
        // what b receives.
        room.RaiseEvent(a.Actor, 2, PayloadCodec.Encode("not cached"), ReceiverGroup.Others, EventCaching.DoNotCache, Out());
        room.RaiseEvent(a.Actor, 3, PayloadCodec.Encode("e3"), ReceiverGroup.Others, EventCaching.AddToRoomCacheGlobal, Out());

        // One list takes both b's join and the live event after it, so the order of replay and
        // live traffic can be checked in a single sequence.
        var output = Out();
        var b = room.Join("b", "B", output);
        room.RaiseEvent(a.Actor, 4, PayloadCodec.Encode("live"), ReceiverGroup.Others, EventCaching.DoNotCache, output);

        var toB = output.Where(c => c.Actor == b.Actor).Select(c => c.Message).ToList();
        // The snapshot has to come first because it carries the room state, its properties
        // included, that the replayed events belong to.
        Assert.Equal(MessageKind.Joined, toB[0].Kind);
        Assert.Equal("ClassicTwoPlayer10ClassicMode", PayloadCodec.Decode(toB[0].Room!.Properties["m"]));
        // Each message becomes a short tag, R plus the method name for a call or E plus the code
        // for an event, so one comparison covers kind, content and order.
        Assert.Equal(["E1", "RSyncNames", "E3", "E4"], toB.Skip(1).Select(m => m.Kind == MessageKind.Rpc ? "R" + m.Method : "E" + m.Code));
        // The replay goes to the joiner alone, and the live event leaves out its sender, so a
        // hears nothing but b's arrival.
        Assert.Equal([MessageKind.PlayerEntered], KindsFor(output, a.Actor));
    }

    /// <summary>
    /// With cleanup on, a's departure removes event 1 and leaves the globally cached event 3. With
    /// cleanup off both events stay. The buffered call goes in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, new byte[] { 3 })]
    [InlineData(false, new byte[] { 1, 3 })]
    public void Leaving_sender_takes_its_buffered_calls_always_and_its_cached_events_when_the_room_cleans_up(bool cleanup, byte[] codesLeft)
    {
        var room = NewRoom(cleanup: cleanup);
        var a = room.Join("a", "A", Out());
        room.Join("b", "B", Out());
        room.RaiseEvent(a.Actor, 1, PayloadCodec.Encode(1), ReceiverGroup.Others, EventCaching.AddToRoomCache, Out());
        room.Rpc(a.Actor, "Buffered", PayloadCodec.Encode(Array.Empty<object>()), RpcTarget.AllBuffered, Out());
        room.RaiseEvent(a.Actor, 3, PayloadCodec.Encode(3), ReceiverGroup.Others, EventCaching.AddToRoomCacheGlobal, Out());
        room.Leave(a.Actor, T0, Out());

        var output = Out();
        // A newcomer is the probe for the cache: whatever is still stored gets replayed to it.
        var c = room.Join("c", "C", output);
        // Skip(1) drops the Joined message that precedes the replay, leaving just the cached
        // entries.
        var cached = output.Where(x => x.Actor == c.Actor).Skip(1).Select(x => x.Message).ToList();
        Assert.DoesNotContain(cached, m => m.Kind == MessageKind.Rpc);
        Assert.Equal(codesLeft, cached.Select(m => m.Code));
    }

    [Fact]
    public void Remove_from_cache_drops_only_the_senders_events_of_that_code()
    {
        var room = NewRoom();
        var a = room.Join("a", "A", Out());
        var b = room.Join("b", "B", Out());
        room.RaiseEvent(a.Actor, 5, [0xC0], ReceiverGroup.Others, EventCaching.AddToRoomCache, Out());
        room.RaiseEvent(a.Actor, 6, [0xC0], ReceiverGroup.Others, EventCaching.AddToRoomCache, Out());
        room.RaiseEvent(b.Actor, 5, [0xC0], ReceiverGroup.Others, EventCaching.AddToRoomCache, Out());
        // Removal matches on sender and code together. Of the stored (1,5), (1,6) and (2,5) it
        // takes the first, and the other two show up in c's replay.
        room.RaiseEvent(a.Actor, 5, [0xC0], ReceiverGroup.Others, EventCaching.RemoveFromRoomCache, Out());

        var output = Out();
        var c = room.Join("c", "C", output);
        Assert.Equal([(1, (byte)6), (2, (byte)5)], output.Where(x => x.Actor == c.Actor).Skip(1).Select(x => (x.Message.Actor, x.Message.Code)));
    }

    /// <summary>
    /// The sender is actor 1, who is also master. An event to All or to MasterClient therefore
    /// comes back to its own sender, which differs from how calls are routed in the next test.
    /// </summary>
    [Theory]
    [InlineData(ReceiverGroup.Others, new[] { 2, 3 })]
    [InlineData(ReceiverGroup.All, new[] { 1, 2, 3 })]
    [InlineData(ReceiverGroup.MasterClient, new[] { 1 })]
    public void Event_receivers(ReceiverGroup receivers, int[] expected)
    {
        var room = NewRoom();
        room.Join("a", "A", Out());
        room.Join("b", "B", Out());
        room.Join("c", "C", Out());
        var output = Out();
        room.RaiseEvent(1, 9, [0xC0], receivers, EventCaching.DoNotCache, output);
        // Receivers are sorted before comparing, so the test fixes who is addressed and not in
        // which order.
        Assert.Equal(expected, output.Select(c => c.Actor).Order());
        Assert.All(output, c => Assert.Equal(1, c.Message.Actor));
    }

    /// <summary>
    /// The sender is actor 2, and 2 is missing from each expected set, even for All and
    /// AllBuffered. The sending client runs those itself, so a copy from the room would run the
    /// call twice.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, new[] { 1, 3 })]
    [InlineData(RpcTarget.Others, new[] { 1, 3 })]
    [InlineData(RpcTarget.MasterClient, new[] { 1 })]
    [InlineData(RpcTarget.AllBuffered, new[] { 1, 3 })]
    public void Rpc_targets_leave_out_the_sender_who_runs_all_calls_itself(RpcTarget target, int[] expected)
    {
        var room = NewRoom();
        room.Join("a", "A", Out());
        room.Join("b", "B", Out());
        room.Join("c", "C", Out());
        var output = Out();
        room.Rpc(2, "M", PayloadCodec.Encode(Array.Empty<object>()), target, output);
        Assert.Equal(expected, output.Select(c => c.Actor).Order());
    }

    [Fact]
    public void Inactive_and_unknown_senders_are_refused()
    {
        var room = NewRoom();
        room.Join("a", "A", Out());
        room.Join("b", "B", Out());
        room.Deactivate(2, T0, Out());
        // Shared by the four refused calls, so the final check proves that a refusal leaves no
        // half-sent message behind. Actor 2 is known but inactive, and 99 never joined.
        var output = Out();

        Assert.False(room.RaiseEvent(2, 1, [0xC0], ReceiverGroup.Others, EventCaching.DoNotCache, output));
        Assert.False(room.RaiseEvent(99, 1, [0xC0], ReceiverGroup.Others, EventCaching.DoNotCache, output));
        Assert.False(room.Rpc(99, "M", [0x90], RpcTarget.All, output));
        Assert.False(room.SetProperties(99, new Dictionary<string, byte[]> { ["k"] = [1] }, output, out _));
        Assert.Empty(output);
    }

    [Fact]
    public void Inactive_member_is_still_sent_room_traffic_to_replay_on_return()
    {
        var room = NewRoom();
        room.Join("a", "A", Out());
        room.Join("b", "B", Out());
        room.Deactivate(2, T0, Out());
        var output = Out();
        room.RaiseEvent(1, 7, [0xC0], ReceiverGroup.Others, EventCaching.DoNotCache, output);
        // The sender is left out by Others, so the one command is for the inactive actor 2. The
        // room addresses it just as it would an active member.
        Assert.Equal([2], output.Select(c => c.Actor));
    }

    /// <summary>
    /// The cases sit one second either side of the 120 second player TTL, counted from the
    /// Deactivate at T0.
    /// </summary>
    [Theory]
    [InlineData(119, RejoinStatus.Ok)]
    [InlineData(121, RejoinStatus.Expired)]
    public void Rejoin_within_player_ttl_only(int afterSeconds, RejoinStatus expected)
    {
        var room = NewRoom();
        room.Join("a", "A", Out());
        room.Join("b", "B", Out());
        room.Deactivate(2, T0, Out());

        var output = Out();
        var status = room.Rejoin("b", T0.AddSeconds(afterSeconds), false, output, out var member);

        Assert.Equal(expected, status);
        if (expected == RejoinStatus.Ok)
        {
            // The returning member keeps its old number, where a Leave followed by Join would have
            // given it 3.
            Assert.Equal(2, member!.Actor);
            Assert.Contains(output, c => c.Actor == 1 && c.Message.Kind == MessageKind.PlayerReturned);
        }
        else
        {
            // A late Rejoin removes the member on the spot and tells the others, without waiting
            // for a Sweep.
            Assert.Null(room.FindMember(2));
            Assert.Contains(output, c => c.Actor == 1 && c.Message.Kind == MessageKind.PlayerLeft);
        }
    }

    [Fact]
    public void Sweep_removes_members_past_their_ttl_and_the_room_after_its_empty_ttl()
    {
        var room = NewRoom();
        room.Join("a", "A", Out());
        room.Join("b", "B", Out());
        room.Deactivate(2, T0, Out());
        // Sweep returns true when the room itself has expired. Dropping a member, as the call at
        // 121 seconds does, still returns false while others remain.
        Assert.False(room.Sweep(T0.AddSeconds(119), Out()));
        Assert.NotNull(room.FindMember(2));
        Assert.False(room.Sweep(T0.AddSeconds(121), Out()));
        Assert.Null(room.FindMember(2));

        // The empty TTL runs from the moment the last member leaves, not from the room's creation:
        // with a leave at 200, the room is alive at 319 and gone at 321.
        var leftAt = T0.AddSeconds(200);
        room.Leave(1, leftAt, Out());
        Assert.False(room.Sweep(leftAt.AddSeconds(119), Out()));
        Assert.True(room.Sweep(leftAt.AddSeconds(121), Out()));
    }

    [Fact]
    public void Room_whose_members_are_all_inactive_expires_with_them()
    {
        var room = NewRoom();
        room.Join("a", "A", Out());
        room.Deactivate(1, T0, Out());
        Assert.False(room.IsExpired(T0.AddSeconds(119)));
        // One sweep at exactly 120 seconds removes both the member and the room. The room does not
        // get a further empty TTL after its last inactive member expires, and the limit itself
        // already counts as expired.
        Assert.True(room.Sweep(T0.AddSeconds(120), Out()));
        Assert.Null(room.FindMember(1));
    }

    [Fact]
    public void Full_counts_inactive_members_and_closed_refuses()
    {
        var room = NewRoom(maxPlayers: 2);
        room.Join("a", "A", Out());
        room.Join("b", "B", Out());
        room.Deactivate(2, T0, Out());
        // The inactive b still occupies the second of two seats, so that it can come back within
        // its TTL.
        Assert.Equal(JoinErrors.Full, room.CheckJoin("c"));
        // The room is full as well, so this result shows that membership is tested before the seat
        // count.
        Assert.Equal(JoinErrors.AlreadyInRoom, room.CheckJoin("a"));

        var open = NewRoom();
        open.Join("a", "A", Out());
        // Passes false for the open flag and no value for the visible one. The acting actor is 1,
        // the master.
        open.SetFlags(1, false, null, Out());
        Assert.Equal(JoinErrors.Closed, open.CheckJoin("c"));
    }

    [Fact]
    public void Properties_merge_nil_removes_and_the_lobby_subset_is_all_the_list_shows()
    {
        var room = NewRoom(props: new() { ["m"] = "K", ["fp"] = 1 });
        room.Join("a", "A", Out());
        var output = Out();
        // A null value marks a key for removal: {m, fp} merged with {fp: null, x: 5} gives {m, x}.
        Assert.True(room.SetProperties(1, PayloadCodec.EncodeProperties(new Dictionary<string, object?> { ["fp"] = null, ["x"] = 5 }), output, out var lobbyChanged));

        // The lobby shows "m" alone, and neither fp nor x belongs to it, so the caller is told
        // that the list entry needs no update.
        Assert.False(lobbyChanged);
        Assert.Equal(["m", "x"], room.Properties.Keys.Order());
        Assert.Equal(["m"], room.ToInfo().Properties.Keys);
        // The member who set the properties gets the change message too, unlike an event sent to
        // Others.
        Assert.Single(output, c => c.Message.Kind == MessageKind.PropertiesChanged && c.Actor == 1);
    }

    [Fact]
    public void Properties_over_the_size_limit_are_refused_whole()
    {
        var room = NewRoom();
        room.Join("a", "A", Out());
        // Together the two values hold 18000 characters, which is over the limit for a room's
        // properties.
        var big = new Dictionary<string, object?> { ["a"] = new string('x', 9000), ["b"] = new string('y', 9000) };
        Assert.False(room.SetProperties(1, PayloadCodec.EncodeProperties(big), Out(), out _));
        // Neither key was stored: the size is judged before anything is merged, so a refused
        // update leaves the room as it was.
        Assert.Empty(room.Properties);
    }
}

public class LobbyTests
{
    private static readonly DateTimeOffset T0 = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Makes a room whose owner has already joined, so it has one player and a master. The owner's
    /// id is built from the room name to keep it different from room to room. "fp" is set but not
    /// declared for the lobby.
    /// </summary>
    private static Room Add(Lobby lobby, string key, int maxPlayers = 2, bool visible = true, string? name = null)
    {
        var room = lobby.Create(name, new RoomOptions { MaxPlayers = maxPlayers, IsVisible = visible, LobbyProperties = ["m"] },
            PayloadCodec.EncodeProperties(new Dictionary<string, object?> { ["m"] = key, ["fp"] = 1 }), T0, out _)!;
        room.Join("owner-" + room.Name, "O", []);
        return room;
    }

    /// <summary>
    /// FindRandom compares encoded property values, so the wanted key has to pass through the same
    /// codec as the room's own.
    /// </summary>
    private static Dictionary<string, byte[]> Expect(string key) =>
        PayloadCodec.EncodeProperties(new Dictionary<string, object?> { ["m"] = key });

    /// <summary>
    /// Each failing key differs from the room's in one part, such as 20 for 10 or Timer for
    /// Classic. The match is on the whole string, so any difference rules the room out.
    /// </summary>
    [Theory]
    [InlineData("ClassicTwoPlayer10ClassicMode", true)]
    [InlineData("ClassicTwoPlayer20ClassicMode", false)]
    [InlineData("MasterTwoPlayer10ClassicMode", false)]
    [InlineData("ClassicFourPlayer10ClassicMode", false)]
    [InlineData("ClassicTwoPlayer10TimerMode", false)]
    public void Random_join_needs_equal_match_key(string key, bool found)
    {
        var lobby = new Lobby(new Random(1));
        var room = Add(lobby, "ClassicTwoPlayer10ClassicMode");
        Assert.Equal(found ? room : null, lobby.FindRandom(Expect(key), 0, "u"));
    }

    [Fact]
    public void Random_join_skips_closed_hidden_full_and_wrong_size_rooms_and_fills_the_oldest_first()
    {
        // The order of the Add calls below matters. All rooms share the creation time T0, so which
        // one counts as older follows from the order they were made in.
        var lobby = new Lobby(new Random(1));
        var closed = Add(lobby, "K");
        closed.SetFlags(closed.MasterActor, false, null, []);
        Add(lobby, "K", visible: false);
        // With one seat the owner alone fills the room.
        var full = Add(lobby, "K", maxPlayers: 1);
        Assert.True(full.IsFull);
        var four = Add(lobby, "K", maxPlayers: 4);
        var older = Add(lobby, "K");
        Add(lobby, "K");

        // A wanted size of 2 passes over the four-seat room, although it was made earlier, and
        // takes the first of the two open two-seat rooms.
        Assert.Equal(older, lobby.FindRandom(Expect("K"), 2, "u"));
        // Size 0 accepts any size, so the earliest joinable room wins, which is the one with four
        // seats.
        Assert.Equal(four, lobby.FindRandom(Expect("K"), 0, "u"));
        Assert.Null(lobby.FindRandom(Expect("K"), 3, "u"));
    }

    [Fact]
    public void Visible_room_without_key_is_listed_but_never_matched()
    {
        var lobby = new Lobby(new Random(1));
        // The room has "pc" but no "m", so there is no value that a random join could be compared
        // with.
        var room = lobby.Create("01234567", new RoomOptions { MaxPlayers = 2, LobbyProperties = ["pc"] },
            PayloadCodec.EncodeProperties(new Dictionary<string, object?> { ["pc"] = 10 }), T0, out _)!;
        room.Join("o", "O", []);

        Assert.Null(lobby.FindRandom(Expect("K"), 0, "u"));
        // The list is brought up to date by Publish, so it has to run before Published is read.
        lobby.Publish();
        var listed = Assert.Single(lobby.Published().Rooms);
        Assert.Equal("01234567", listed.Name);
        Assert.Equal(10, PayloadCodec.Decode(listed.Properties["pc"]));
    }

    [Fact]
    public void Each_publish_carries_only_what_changed_and_never_a_hidden_or_private_table()
    {
        var lobby = new Lobby(new Random(1));
        var open = Add(lobby, "K", name: "open");
        var hidden = Add(lobby, "K", visible: false, name: "hidden");
        // No owner joins here, so the table starts empty. Its options leave visibility at the
        // default, and it is the match key that makes it private.
        var table = lobby.Create("TBL12345", new RoomOptions { MaxPlayers = 2, LobbyProperties = ["pc"] },
            PayloadCodec.EncodeProperties(new Dictionary<string, object?> { ["pc"] = 10 }), T0, out _, matchKey: "ludo/private/TBL12345/2/10")!;

        // Runs one change, publishes, and turns the result into text such as "1->2 +[open:2] -[]".
        // A null from Publish means nothing to send and becomes "none".
        string Step(Action change)
        {
            change();
            var changes = lobby.Publish();
            return changes is null ? "none"
                : $"{changes.From}->{changes.To} +[{string.Join(",", changes.Changed.Select(r => r.Name + ":" + r.PlayerCount))}] -[{string.Join(",", changes.Removed)}]";
        }

        // No change is needed for the first publish, because creating the rooms already marked
        // them. The hidden room and the table are missing from it.
        Assert.Equal("0->1 +[open:1] -[]", Step(() => { }));
        // Touch asks for a comparison and does not force an update. The entry is the same as
        // before, so nothing is sent and the version stays at 1.
        Assert.Equal("none", Step(() => lobby.Touch(open)));
        Assert.Equal("1->2 +[open:2] -[]", Step(() =>
        {
            open.Join("second", "S", []);
            lobby.Touch(open);
        }));
        // A room that turns visible is reported as changed, the same way as one already listed
        // whose player count moves.
        Assert.Equal("2->3 +[hidden:1] -[]", Step(() =>
        {
            hidden.SetFlags(hidden.MasterActor, null, true, []);
            lobby.Touch(hidden);
        }));
        // A private table stays out though its flags say visible, whatever changes in it.
        Assert.Equal("none", Step(() =>
        {
            table.Join("host", "H", []);
            lobby.Touch(table);
        }));
        // Remove needs no Touch after it, and the removed room is reported by name alone.
        Assert.Equal("3->4 +[] -[open]", Step(() => lobby.Remove("open")));
        Assert.Equal(["hidden"], lobby.Published().Rooms.Select(r => r.Name));
        Assert.Equal(4, lobby.Published().Version);
        // Being left off the list does not affect a lookup by exact name.
        Assert.Same(table, lobby.Find("TBL12345"));
    }

    [Fact]
    public void Named_create_refuses_a_taken_name_and_generated_names_differ()
    {
        var lobby = new Lobby(new Random(1));
        Assert.NotNull(lobby.Create("x", new RoomOptions(), null, T0, out _));
        Assert.Null(lobby.Create("x", new RoomOptions(), null, T0, out var error));
        Assert.Equal(JoinErrors.Exists, error);
        // The set drops duplicates, so a count of 50 means that all fifty generated names were
        // different.
        var names = Enumerable.Range(0, 50).Select(_ => lobby.Create(null, new RoomOptions(), null, T0, out string? _)!.Name).ToHashSet();
        Assert.Equal(50, names.Count);
    }
}

/// <summary>The client's copy of a lobby's list, fed the way pushes and replies can arrive.</summary>
public class LobbyListTests
{
    private static RoomInfo Room(string name, int players) => new() { Name = name, PlayerCount = players, MaxPlayers = 4, IsOpen = true };

    /// <summary>
    /// Keeps the order of the client's list, because the tests also check where a changed or new
    /// entry is placed.
    /// </summary>
    private static (string, int)[] Shown(RoomClient client) => [.. client.RoomList.Select(r => (r.Name, r.PlayerCount))];

    [Fact]
    public void A_change_that_overtakes_its_list_waits_for_it_and_one_after_a_gap_is_never_applied()
    {
        var queue = new MainQueue();
        var client = new RoomClient(queue.Post);

        // The push from 5 to 6 arrives before the reply that carries version 5.
        client.TakeChanges(new LobbyChanges { From = 5, To = 6, Changed = [Room("b", 2)], Removed = ["a"] }, raise: true);
        Assert.Empty(client.RoomList);
        client.TakeList(new LobbyList { Version = 5, Rooms = [Room("a", 1), Room("c", 3)] });
        // The list of version 5 is a and c. The held change then removes a and adds b at the end,
        // which brings the client to version 6.
        Assert.Equal([("c", 3), ("b", 2)], Shown(client));

        // One the list already holds changes nothing; the next one applies in place.
        client.TakeChanges(new LobbyChanges { From = 5, To = 6, Removed = ["c"] }, raise: true);
        client.TakeChanges(new LobbyChanges { From = 6, To = 7, Changed = [Room("c", 4)] }, raise: true);
        Assert.Equal([("c", 4), ("b", 2)], Shown(client));

        // 7 to 8 never came: 8 to 9 waits for a whole list (none comes without a connection) and the list stays.
        client.TakeChanges(new LobbyChanges { From = 8, To = 9, Removed = ["c", "b"] }, raise: true);
        // Runs whatever the client has posted to the queue, so the check below sees the state
        // after any delayed work.
        queue.Pump();
        Assert.Equal([("c", 4), ("b", 2)], Shown(client));
        // A fresh list drops what still does not follow it.
        client.TakeList(new LobbyList { Version = 20, Rooms = [Room("d", 1)] });
        Assert.Equal([("d", 1)], Shown(client));
    }
}

public class PayloadCodecTests
{
    /// <summary>
    /// Covers null, the edges of the numeric types, strings and typed arrays. The long is too large
    /// for an int on purpose, since a smaller one comes back as int, as the test after the next
    /// shows.
    /// </summary>
    public static TheoryData<object?> Values() => new()
    {
        null, true, 0, -1, 255, 70000, int.MinValue, 1L << 40, "4;1", "", 1.5f, 2.25,
        new byte[] { 1, 2, 3 }, new[] { 3, 1, 2 }, new[] { "a", "b" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Round_trip_keeps_value_and_type(object? value)
    {
        var back = PayloadCodec.Decode(PayloadCodec.Encode(value));
        Assert.Equal(value, back);
        // Equal values can still differ in type, so the types are compared separately. For null
        // both sides give null.
        Assert.Equal(value?.GetType(), back?.GetType());
    }

    [Fact]
    public void Small_integer_types_come_back_as_int_and_lists_as_object_arrays()
    {
        // Mixing strings, numbers and a dictionary forces a general object array, where a list of
        // one type could come back as int[] or string[]. The long 5 inside the dictionary fits an
        // int and returns as one.
        var back = (object?[])PayloadCodec.Decode(PayloadCodec.Encode(new object?[] { (byte)4, (short)-2, "Ann", "Bob", "Cid", 1, 2, 3, new Dictionary<string, object?> { ["k"] = (long)5 } }))!;
        Assert.Equal(new object?[] { 4, -2, "Ann", "Bob", "Cid", 1, 2, 3 }, back[..8]);
        Assert.Equal(5, ((Dictionary<string, object?>)back[8]!)["k"]);
    }

    /// <summary>
    /// The empty array is an error and not a null, so Encode has to write at least one byte even
    /// for null.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x92, 0x01 })]
    [InlineData(new byte[] { 0xC1 })]
    [InlineData(new byte[] { 0x01, 0x02 })]
    [InlineData(new byte[] { 0xD4, 0x09, 0x00 })]
    public void Malformed_payload_is_a_format_error(byte[] data)
    {
        Assert.Throws<FormatException>(() => PayloadCodec.Decode(data));
        // The same bytes must make TryDecode return false and not throw, so both entry points
        // agree on what is malformed.
        Assert.False(PayloadCodec.TryDecode(data, out _));
    }

    [Fact]
    public void Deep_nesting_is_refused()
    {
        // Deep input has to end in a FormatException like other bad input. Unbounded recursion
        // would overflow the stack, which .NET code cannot catch.
        var data = Enumerable.Repeat((byte)0x91, 40).Append((byte)0xC0).ToArray();
        Assert.Throws<FormatException>(() => PayloadCodec.Decode(data));
    }
}
