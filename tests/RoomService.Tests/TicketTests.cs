/*
 * Checks what the service accepts as proof of identity when a client connects and reconnects. Each
 * case starts a service, presents a ticket through the client's ticket source, and compares the
 * client's state and callback log with what the ticket should allow. Refusals are read from
 * LastRefusal straight after the attempt, whereas log entries need the queue to be pumped first.
 * Bad tickets are made from a good one or signed with a different key, expiry or kind, so that
 * each shows one fault.
 */
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService.Tests;

public class TicketTests
{
    /// <summary>
    /// Builds new options at each use, so rooms share no instance.
    /// </summary>
    private static RoomOptions Duo => new() { MaxPlayers = 2 };

    /// <summary>
    /// Holds labels instead of tickets, because a ticket must be signed with the key of the service
    /// that the test has yet to start.
    /// </summary>
    public static TheoryData<string, string> RefusedTickets() => new()
    {
        { "missing", TicketErrors.Missing },
        { "malformed", TicketErrors.Invalid },
        { "cut short", TicketErrors.Invalid },
        { "forged with another key", TicketErrors.Invalid },
        { "claims changed after signing", TicketErrors.Invalid },
        { "expired", TicketErrors.Expired },
        { "an entry ticket", TicketErrors.Invalid },
    };

    /// <summary>
    /// Turns a label into a ticket for player 7. An unknown label throws, so a new row without a
    /// matching arm fails instead of passing unnoticed.
    /// </summary>
    private static string? Ticket(string kind, TestTickets tickets)
    {
        var good = tickets.Room("7");
        return kind switch
        {
            "missing" => "",
            "malformed" => "not a ticket",
            "cut short" => good[..^5],
            "forged with another key" => new TestTickets(RoomTickets.NewKey(), TimeProvider.System).Room("7"),
            "claims changed after signing" => Retarget(good, "8"),
            "expired" => tickets.Room("7", TimeSpan.FromSeconds(-1)),
            "an entry ticket" => tickets.Entry("7", "ludo/classic/Classic/2/10", 5),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>The same signature over claims naming someone else.</summary>
    private static string Retarget(string ticket, string player)
    {
        // A ticket has three parts separated by dots, the middle one being base64url JSON. The
        // first and last are put back unchanged, so the signature no longer matches the claims.
        var parts = ticket.Split('.');
        var json = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1])));
        var changed = json.Replace("\"p\":\"7\"", $"\"p\":\"{player}\"");
        var body = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(changed)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return parts[0] + "." + body + "." + parts[2];
    }

    private static string Pad(string s)
    {
        // Base64url leaves out the padding that Convert needs. A length of 10 gets two "=" signs,
        // 11 gets one, and 8 gets none because the outer remainder turns 4 into 0.
        s = s.Replace('-', '+').Replace('_', '/');
        return s + new string('=', (4 - s.Length % 4) % 4);
    }

    [Theory]
    [MemberData(nameof(RefusedTickets))]
    public async Task A_bad_ticket_is_refused_with_its_reason_at_the_client(string kind, string reason)
    {
        await using var f = await ServiceFixture.StartAsync();
        var p = f.NewPlayer("7");
        // Made once, so each request to the source returns the same ticket.
        var ticket = Ticket(kind, f.Tickets);

        Assert.False(await p.Client.ConnectAsync(f.Service.Url, () => Task.FromResult(ticket), "Eve|7", "1.0"));

        Assert.Equal(reason, p.Client.LastRefusal);
        await f.Queue.Until(() => p.Log.Contains("disconnected: " + reason), "the reason reported");
        Assert.False(p.Client.IsConnected);
        // The log would hold "master" if the client had been told it was connected, even briefly.
        Assert.DoesNotContain("master", p.Log);
    }

    [Fact]
    public async Task A_service_without_its_key_admits_nobody()
    {
        // No ticket key is set in these options, so a properly signed, unexpired ticket must still
        // be refused as invalid.
        await using var service = await RoomServiceApp.StartAsync(new RoomServiceOptions());
        var queue = new MainQueue();
        var p = new TestPlayer(queue, "7");
        var tickets = new TestTickets(RoomTickets.NewKey(), TimeProvider.System);

        Assert.False(await p.Client.ConnectAsync(service.Url, tickets.Source("7"), "Eve|7", "1.0"));

        Assert.Equal(TicketErrors.Invalid, p.Client.LastRefusal);
        // This player was made without a fixture, so the test closes it itself.
        await p.DisposeAsync();
    }

    [Fact]
    public async Task A_connection_is_the_ticket_player_whatever_its_query_or_nickname_says()
    {
        await using var f = await ServiceFixture.StartAsync();
        var victim = await f.CreateRoom("41", "r", Duo);
        // Raised while the victim is alone. The later count of one event, sent by actor 2, also
        // shows that this one did not come back to its sender.
        victim.Client.RaiseEvent(51, "ping");

        // A forged ticket that names the victim changes nothing for the victim.
        var forger = f.NewPlayer("41");
        // Uses the service's own clock, so the expiry is good and the foreign key is the sole
        // fault.
        var forged = new TestTickets(RoomTickets.NewKey(), f.Clock).Room("41");
        Assert.False(await forger.Client.ConnectAsync(f.Service.Url, () => Task.FromResult<string?>(forged), "Eve|41", "1.0"));

        // A real player who names the victim in the query and in its nickname is still itself.
        var eve = f.NewPlayer("42");
        Assert.True(await eve.Client.ConnectAsync(f.Service.Url + "?user=41", f.Tickets.Source("42"), "Eve|41", "1.0"));
        Assert.True(await eve.Client.JoinRoom("r"));
        await f.Queue.Until(() => eve.Client.InRoom && victim.Log.Contains("entered 2"), "eve in the room");
        Assert.True(eve.Client.RaiseEvent(51, "from eve"));
        await f.Queue.Until(() => victim.Events.Count == 1, "eve's event");
        // The checks below include things that must not happen, so late callbacks get time to
        // arrive first.
        await f.Queue.Settle();

        Assert.Equal(["41", "42"], victim.Client.Players.Select(p => p.UserId));
        Assert.Equal("42", eve.Client.LocalPlayer!.UserId);
        Assert.Equal("42", eve.Client.UserId);
        // Eve joined second and so is actor 2; the event carries her number despite the victim's
        // id in her query and nickname.
        Assert.Equal((2, "from eve"), (victim.Events[0].Sender, victim.Events[0].Content));
        Assert.Equal(1, victim.Actor);
        Assert.True(victim.Client.IsConnected);
        Assert.DoesNotContain("lost", victim.Log);
        Assert.DoesNotContain("inactive 1", eve.Log);
    }

    [Fact]
    public async Task A_second_connection_of_a_player_takes_over_without_ending_its_seat()
    {
        await using var f = await ServiceFixture.StartAsync();
        var first = await f.CreateRoom("5", "r", Duo);
        var other = await f.JoinRoom("6", "r");

        var second = f.NewPlayer("5");
        // The second connection opens while the first is still up, and the first closes before the
        // room is joined again. The old connection's end must therefore not take the seat with it.
        Assert.True(await second.Client.ConnectAsync(f.Service.Url, f.Tickets.Source("5"), "Ann|5", "1.0"));
        await first.Client.DisconnectAsync();
        Assert.True(await second.Client.JoinRoom("r"));
        await f.Queue.Until(() => second.Client.InRoom, "back in the room");
        Assert.True(other.Client.RaiseEvent(51, "still here"));
        await f.Queue.Until(() => second.Events.Count == 1, "the seat's traffic reaches the new connection");
        await f.Queue.Settle();

        // Actor number 1 shows that the old seat was resumed; a new seat would have had another
        // number.
        Assert.Equal(1, second.Actor);
        Assert.Equal(["5", "6"], other.Client.Players.Select(p => p.UserId));
        Assert.DoesNotContain("player left 1", other.Log);
    }

    [Fact]
    public async Task Every_reconnect_asks_for_a_fresh_ticket_and_a_refused_one_ends_the_connection_with_its_reason()
    {
        await using var f = await ServiceFixture.StartAsync();
        var asked = 0;
        // Null means a fresh valid ticket. The source reads this variable at each call, so setting
        // it later changes what the next reconnect presents.
        string? next = null;
        var a = f.NewPlayer("5");
        Assert.True(await a.Client.ConnectAsync(f.Service.Url, () =>
        {
            Interlocked.Increment(ref asked);
            return Task.FromResult<string?>(next ?? f.Tickets.Room("5"));
        }, "Ann|5", "1.0"));
        Assert.True(await a.Client.CreateRoom("r", Duo));
        await f.Queue.Until(() => a.Client.InRoom, "in the room");

        await a.Client.SimulateConnectionLossAsync();
        await f.Queue.Until(() => a.Log.Contains("rejoined True"), "back with a fresh ticket");
        // One request for the first connection and one for the reconnect.
        Assert.Equal(2, asked);

        // Set before the connection is lost, so that the reconnect is sure to pick up the expired
        // ticket.
        next = f.Tickets.Room("5", TimeSpan.FromSeconds(-1));
        await a.Client.SimulateConnectionLossAsync();
        await f.Queue.Until(() => a.Log.Contains("disconnected: " + TicketErrors.Expired), "refused at reconnect");
        Assert.Equal(TicketErrors.Expired, a.Client.LastRefusal);
        Assert.False(a.Client.InRoom);
        Assert.False(a.Client.IsConnected);
    }
}
