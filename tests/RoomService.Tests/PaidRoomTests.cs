/*
 * Checks how a ticket's match key governs who may share a paid room, against a running service
 * with several connected clients. Each test starts its own ServiceFixture, seats a first player,
 * then lets others try to create or join. A client call returns whether it succeeded, but room
 * state and refusal reasons arrive later, so f.Queue.Until must see them before Room, Players or
 * Log is relied on. The last test adds a RecordingBackend to see which entries a started match
 * claims.
 */
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService.Tests;

public class PaidRoomTests
{
    /// <summary>
    /// The fourth part, 2, is the number of seats a room with this key gets. Hand10 shares only the
    /// closing 10, the fee, and so shows that an equal fee does not let a player in.
    /// </summary>
    private const string Two10 = "ludo/classic/Classic/2/10";
    private const string Hand10 = "hand/10";

    private static RoomOptions Room(int maxPlayers = 4) => new() { MaxPlayers = maxPlayers, LobbyProperties = ["m"] };

    private static Dictionary<string, object?> Props => new() { ["m"] = "ClassicTwoPlayer10ClassicMode" };

    [Fact]
    public async Task A_paid_room_is_sized_by_its_key_and_keeps_the_key_out_of_its_properties()
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.Connect("1");
        // Four seats are asked for against a key for two, so the MaxPlayers of 2 seen below can
        // only come from the key.
        Assert.True(await a.Client.CreateRoom("p", Room(4), Props, f.Tickets.Entry("1", Two10, 11)));
        await f.Queue.Until(() => a.Client.InRoom, "a in the paid room");

        Assert.Equal(2, a.Client.Room!.MaxPlayers);
        // The client sees the caller's own property and nothing more; the key has to be looked up
        // in the service's registry.
        Assert.Equal(["m"], a.Client.Room.Properties.Keys);
        Assert.Equal(Two10, f.Service.Registry.FindRoom("1.0", "p")!.MatchKey);
    }

    /// <summary>What a join by name is told, and what a random join is told (no room of another key is found).</summary>
    public static TheoryData<string, string, string> RefusedJoins() => new()
    {
        { "another key", JoinErrors.WrongMatch, JoinErrors.NoMatch },
        { "another game with the same fee", JoinErrors.WrongMatch, JoinErrors.NoMatch },
        { "another player's entry", JoinErrors.TicketForAnotherPlayer, JoinErrors.TicketForAnotherPlayer },
        { "expired entry", TicketErrors.Expired, TicketErrors.Expired },
        { "forged entry", TicketErrors.Invalid, TicketErrors.Invalid },
        { "a room ticket", TicketErrors.Invalid, TicketErrors.Invalid },
        { "no entry", TicketErrors.Missing, JoinErrors.NoMatch },
    };

    [Theory]
    [MemberData(nameof(RefusedJoins))]
    public async Task A_paid_room_refuses_a_join_without_a_good_entry_for_its_key(string kind, string reason, string atRandom)
    {
        await using var f = await ServiceFixture.StartAsync();
        var a = await f.Connect("1");
        Assert.True(await a.Client.CreateRoom("p", Room(), Props, f.Tickets.Entry("1", Two10, 11)));
        var b = await f.Connect("2");
        // The forged entry has the contents of a good one and the same clock, so the fresh signing
        // key is its one fault. The expired entry gets minus one second to live and has run out
        // before it is used.
        var ticket = kind switch
        {
            "another key" => f.Tickets.Entry("2", "ludo/classic/Classic/2/20", 12),
            "another game with the same fee" => f.Tickets.Entry("2", Hand10, 12),
            "another player's entry" => f.Tickets.Entry("1", Two10, 11),
            "expired entry" => f.Tickets.Entry("2", Two10, 12, TimeSpan.FromSeconds(-1)),
            "forged entry" => new TestTickets(RoomTickets.NewKey(), f.Clock).Entry("2", Two10, 12),
            "a room ticket" => f.Tickets.Room("2"),
            "no entry" => null,
            _ => throw new ArgumentException(kind),
        };

        // The same ticket is tried by name and then at random, because the reasons can differ:
        // without an entry the named room answers Missing, while the random search ends in
        // NoMatch.
        Assert.False(await b.Client.JoinRoom("p", ticket));
        Assert.False(await b.Client.JoinRandomRoom(null, 0, ticket));

        await f.Queue.Until(() => b.Log.Contains("join failed: " + reason), "refused by name");
        await f.Queue.Until(() => b.Log.Contains("random failed: " + atRandom), "refused at random");
        // The second seat was free throughout, so b is absent because it was refused and not
        // because the room was full.
        Assert.Equal(["1"], a.Client.Players.Select(p => p.UserId));
    }

    [Fact]
    public async Task Free_and_paid_rooms_never_meet_and_a_ticket_meets_only_its_key()
    {
        await using var f = await ServiceFixture.StartAsync();
        var paid = await f.Connect("1");
        // The paid and the free room carry equal properties and both have an open seat, so only
        // the ticket can decide which of them a random join finds.
        Assert.True(await paid.Client.CreateRoom(null, Room(), Props, f.Tickets.Entry("1", Two10, 11)));
        var free = await f.Connect("2");
        Assert.True(await free.Client.CreateRoom(null, Room(2), Props));
        await f.Queue.Until(() => paid.Client.InRoom && free.Client.InRoom, "both rooms wait");

        var other = await f.Connect("3");
        // The property filter fits both waiting rooms, yet the hand key fits neither.
        Assert.True(await other.Client.JoinRandomRoom(Props, 0, f.Tickets.Entry("3", Hand10, 13)) is false);
        var holder = await f.Connect("4");
        Assert.True(await holder.Client.JoinRandomRoom(Props, 0, f.Tickets.Entry("4", Two10, 14)));
        var walkIn = await f.Connect("5");
        Assert.True(await walkIn.Client.JoinRandomRoom(Props));
        await f.Queue.Until(() => holder.Client.InRoom && walkIn.Client.InRoom, "each in its own kind of room");

        Assert.Equal(paid.Client.Room!.Name, holder.Client.Room!.Name);
        Assert.Equal(free.Client.Room!.Name, walkIn.Client.Room!.Name);
        // Both seats of the free room are taken by now, so the false result alone proves little;
        // the wait for WrongMatch below shows that the ticket was the reason.
        Assert.False(await other.Client.JoinRoom(free.Client.Room.Name, f.Tickets.Entry("3", Two10, 13)));
        await f.Queue.Until(() => other.Log.Contains("random failed: " + JoinErrors.NoMatch) && other.Log.Contains("join failed: " + JoinErrors.WrongMatch),
            "another key finds nothing, and a free room takes no ticket");
    }

    [Fact]
    public async Task An_entry_left_before_the_start_may_be_seated_again_but_one_whose_match_started_may_not()
    {
        var backend = new RecordingBackend();
        await using var f = await ServiceFixture.StartAsync(backend: backend);
        var a = await f.Connect("1");
        // This one ticket is presented four times: the first and second room must take it, the
        // third and fourth must not.
        var entry = f.Tickets.Entry("1", Two10, 11);
        Assert.True(await a.Client.CreateRoom("first", Room(), null, entry));
        await f.Queue.Until(() => a.Client.InRoom, "a waits in the first room");
        Assert.True(await a.Client.LeaveRoom());
        await f.Queue.Until(() => !a.Client.InRoom && a.Log.Contains("left"), "a left");

        Assert.True(await a.Client.CreateRoom("second", Room(), null, entry));
        await f.Queue.Until(() => a.Client.InRoom, "the same entry seated again");
        var b = await f.Connect("2");
        Assert.True(await b.Client.JoinRoom("second", f.Tickets.Entry("2", Two10, 12)));
        await f.Queue.Until(() => a.Client.Players.Count == 2, "full");
        Assert.True(a.Client.StartMatch(new MatchStart()));
        // The leave must come after Started has arrived. Leaving earlier would only repeat the
        // case above, where the entry stays usable.
        await f.Queue.Until(() => a.Match.Any(m => m.Code == MatchCodes.Started), "started");
        Assert.True(await a.Client.LeaveRoom());

        // The third room has the right key and an open seat, so nothing but the used entry can
        // turn a away.
        var c = await f.Connect("3");
        Assert.True(await c.Client.CreateRoom("third", Room(), null, f.Tickets.Entry("3", Two10, 13)));
        await f.Queue.Until(() => c.Client.InRoom, "c waits");
        Assert.False(await a.Client.JoinRoom("third", entry));
        Assert.False(await a.Client.CreateRoom("fourth", Room(), null, entry));
        await f.Queue.Until(() => a.Log.Contains("join failed: " + JoinErrors.EntryUsed) && a.Log.Contains("create failed: " + JoinErrors.EntryUsed), "reuse refused");
        // Single shows that waiting in the first room and the refused attempts claimed nothing.
        // The entries are sorted because their order within the claim is not under test.
        Assert.Equal([11L, 12L], backend.Claims.Single().Entries.Order());
    }
}
