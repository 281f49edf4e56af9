/*
 * Exercises the way from choosing a contest to a loaded match, with one to four headless clients
 * against real room and backend services. Tests take clients from the shared fixture, connect
 * them, start matchmaking and run their frames with the RunUntil helpers until a condition holds
 * or a time limit ends the wait. That limit does not replace an assertion, so the outcome is
 * checked again afterwards. Random contests use a fresh fee from NextFee, and as the fee is part
 * of the match key, players of different tests do not meet. The cases cover full rooms, computer
 * opponents, private rooms, cancelling and the waiting screen.
 */
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Rooms;

/// <summary>
/// The fixture and its services are shared by the tests of this collection, which xUnit runs one
/// after another.
/// </summary>
[Collection(RoomsCollection.Name)]
public class MatchmakingTests
{
    private readonly RoomsFixture _fixture;

    public MatchmakingTests(RoomsFixture fixture)
    {
        _fixture = fixture;
    }

    /// <summary>
    /// The key is mode, type, fee and variant joined without separators. With neither flag set the
    /// variant is TimerMode, with classicMode it is ClassicMode, and in the last case isSkillMode
    /// wins although both flags are on.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, MyGameType.FourPlayer, 10, false, false, "ClassicFourPlayer10TimerMode")]
    [InlineData(MyGameMode.Quick, MyGameType.TwoPlayer, 5, true, false, "QuickTwoPlayer5ClassicMode")]
    [InlineData(MyGameMode.Master, MyGameType.Private, 0, true, true, "MasterPrivate0SkillMode")]
    public void The_match_key_names_rule_set_layout_fee_and_variant(MyGameMode mode, MyGameType type, int fee, bool classic, bool skill, string key)
    {
        var gm = new GameManager { mode = mode, type = type, payoutCoins = fee, classicMode = classic, isSkillMode = skill };
        Assert.Equal(key, PlayFabManager.MatchKey(gm));
    }

    [Fact]
    public void Room_codes_are_eight_digits_and_may_begin_with_zero()
    {
        // The fixed seed makes the 400 codes the same on each run, so the check for a leading zero
        // cannot fail by chance. A code built from a number without padding would come out shorter
        // than eight digits there.
        var random = new GameRandom(3);
        var codes = Enumerable.Range(0, 400).Select(_ => PlayFabManager.NewRoomCode(random)).ToList();
        Assert.All(codes, c => Assert.Matches("^[0-9]{8}$", c));
        Assert.Contains(codes, c => c[0] == '0');
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_clients_of_one_contest_meet_and_both_load_the_match_with_the_same_seats(bool profileFails)
    {
        using var a = _fixture.Client("Asha", 1);
        using var b = _fixture.Client("Ravi", 2);
        // The profile call fails on one side: the match still starts and shows a stock picture.
        using var standIn = profileFails ? _fixture.FailProfiles(a) : null;
        // A fee of its own keeps this contest's room apart from rooms that other tests opened on
        // the same services.
        int fee = _fixture.NextFee();
        RoomTestClient.Connect(a, b);
        a.Select(2, "classic", fee).Matchmaking.StartRandom();
        // The first client has to be in its room before the second searches; otherwise both could
        // create one. It also settles who the master is for the checks below.
        RoomTestClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 10);
        Assert.True(a.Manager.Client.IsMasterClient);
        Assert.True(a.Gm.roomOwner);

        b.Select(2, "classic", fee).Matchmaking.StartRandom();
        // Nine seconds is less than the 9.9 for which the lone-client test sees no computer
        // opponent, so a match loaded in time was filled by the two humans.
        RoomTestClient.RunUntil([a, b], () => a.Loaded != null && b.Loaded != null, 9);

        Assert.Equal(a.Manager.Client.Room!.Name, b.Manager.Client.Room!.Name);
        Assert.Equal((b.PlayerId, "Ravi"), (a.Gm.opponentsIDs[0], a.Gm.opponentsNames[0]));
        Assert.Equal((a.PlayerId, "Asha"), (b.Gm.opponentsIDs[0], b.Gm.opponentsNames[0]));
        Assert.NotNull(a.Gm.opponentsAvatars[0]);
        if (standIn != null)
        {
            Assert.NotEmpty(standIn.Calls("api/player/details"));
            Assert.Empty(standIn.Unknown);
        }
        Assert.False(a.Manager.Client.Room!.IsOpen);
        Assert.Equal("LudoGame", a.LoadedScene);
        Assert.Equal("LudoGame", b.LoadedScene);
        // Both devices must agree on seats and first player, or they would play different matches.
        Assert.Equal(a.Loaded!.SeatOrder, b.Loaded!.SeatOrder);
        Assert.Equal(a.Loaded.FirstPlayer, b.Loaded.FirstPlayer);
        // Their own start and the start event: still loaded once.
        RoomTestClient.RunUntilIdle([a, b]);
        // The master can reach the load by two ways, its own start and the event, so the count is
        // checked and not just the result.
        Assert.Equal((1, 1), (a.Loads, b.Loads));

        // The match scene's ready message is counted by the room flow.
        int ready = b.Gm.readyPlayersCount;
        // The count is compared with its value before the event, since earlier messages may
        // already have raised it.
        a.Manager.Client.RaiseEvent(RoomEvents.ReadyToPlay, 0);
        RoomTestClient.RunUntil([a, b], () => b.Gm.readyPlayersCount > ready, 3);
        Assert.Equal(ready + 1, b.Gm.readyPlayersCount);
    }

    [Fact]
    public void A_player_who_leaves_before_the_start_check_is_replaced_by_a_computer_opponent_in_the_closed_room()
    {
        using var a = _fixture.Client("Asha", 16);
        using var b = _fixture.Client("Ravi", 17);
        int fee = _fixture.NextFee();
        RoomTestClient.Connect(a, b);
        a.Select(2, "classic", fee).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 10);
        b.Select(2, "classic", fee).Matchmaking.StartRandom();
        // The departure has to fall between the moment the first client counts two players and the
        // start of the match, so the test leaves as soon as the count is reached.
        RoomTestClient.RunUntil([a, b], () => a.Gm.currentPlayersCount == 2, 5);
        Assert.Equal(2, a.Gm.currentPlayersCount);
        b.Manager.LeaveRoom();
        RoomTestClient.RunUntil([a, b], () => a.Gm.currentPlayersCount == 1, 5);
        RoomTestClient.RunUntilIdle([a, b]);

        Assert.Null(a.Loaded);
        Assert.Equal(1, a.Gm.currentPlayersCount);
        // The slot is emptied as well as the count lowered; an id left behind would keep the seat
        // looking taken.
        Assert.Null(a.Gm.opponentsIDs[0]);
        // The seat's arrival and departure are heard, with clips the panel loaded.
        var sound = (SilentSound)a.Host.Sound;
        Assert.Superset(new HashSet<string> { "join", "left" }, sound.Loaded);
        // Other sounds are filtered out, and the rest must be one arrival followed by one
        // departure.
        Assert.Equal(["join", "left"], sound.Played.Where(c => c is "join" or "left"));
        // The room was closed when it filled and stays closed, so no other human can take the seat
        // and a computer opponent has to.
        Assert.False(a.Manager.Client.Room!.IsOpen);
        RoomTestClient.RunUntil([a, b], () => a.Loaded != null, 25);
        Assert.Equal("_BOT0", a.Loaded?.Opponents[0].Id);
        Assert.Null(b.Loaded);
    }

    /// <summary>
    /// The fee column is relative to the first client, with 10 meaning the same fee: 20 gives
    /// baseFee + 10. Each row therefore differs from the first client's contest in a single
    /// respect.
    /// </summary>
    [Theory]
    [InlineData(2, "classic", 20, MyGameMode.Classic)]
    [InlineData(4, "classic", 10, MyGameMode.Classic)]
    [InlineData(2, "timer", 10, MyGameMode.Classic)]
    [InlineData(2, "skill", 10, MyGameMode.Classic)]
    [InlineData(2, "classic", 10, MyGameMode.Quick)]
    public void A_different_fee_layout_variant_or_rule_set_keeps_players_apart(int seats, string variant, int fee, MyGameMode mode)
    {
        using var a = _fixture.Client("Kabir", 3);
        using var b = _fixture.Client("Meera", 4);
        int baseFee = _fixture.NextFee();
        RoomTestClient.Connect(a, b);
        a.Select(2, "classic", baseFee).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 10);
        b.Select(seats, variant, baseFee + fee - 10, mode).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a, b], () => b.Manager.Client.InRoom, 5);
        RoomTestClient.RunUntilIdle([a, b]);

        Assert.NotEqual(a.Manager.Client.Room!.Name, b.Manager.Client.Room!.Name);
        // Finding no match, the second client must have opened a room of its own.
        Assert.True(b.Gm.roomOwner);
        // The list has three slots whatever the number of seats, so a two-seat contest shows three
        // nulls as well.
        Assert.Equal([null, null, null], a.Gm.opponentsIDs);
        Assert.Equal([null, null, null], b.Gm.opponentsIDs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Computer_seats_of_a_paid_room_are_labelled_only_when_the_setting_is_on(bool label)
    {
        using var a = _fixture.Client("Asha", 31);
        a.Host.Config.LabelComputerOpponents = label;
        RoomTestClient.Connect(a);
        a.Select(2, "classic", _fixture.NextFee()).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a], () => a.Loaded != null, 40);
        string name = a.Loaded!.Opponents[0].Name;
        // Checks both directions: the suffix must be there when the setting is on and missing when
        // it is off.
        Assert.Equal(label, name.EndsWith(" (computer)", StringComparison.Ordinal));
        // The name on the waiting screen and the one handed to the match have to be the same,
        // label included.
        Assert.Equal(name, a.Panel.OppoName[0].text);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_lone_client_gets_computer_opponents_in_every_free_slot_after_the_wait(int seats)
    {
        using var a = _fixture.Client("Asha", 5 + seats);
        RoomTestClient.Connect(a);
        a.Select(seats, "timer", _fixture.NextFee()).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a], () => a.Manager.Client.InRoom, 10);
        // The wait is measured from entering the room, because the time taken to get there varies.
        double joinedAt = a.Now;
        // Just short of ten seconds the room must still be open and empty, which leaves humans
        // their chance to join.
        RoomTestClient.Run([a], 9.9);
        Assert.Equal([null, null, null], a.Gm.opponentsIDs);
        Assert.True(a.Manager.Client.Room!.IsOpen);

        RoomTestClient.RunUntil([a], () => a.Loaded != null, 40);
        Assert.NotNull(a.Loaded);
        // One opponent per free seat, numbered from 0: two seats give _BOT0, and four give _BOT0
        // to _BOT2.
        Assert.Equal(Enumerable.Range(0, seats - 1).Select(i => "_BOT" + i), a.Loaded!.Opponents.Select(o => o.Id));
        Assert.All(a.Loaded.Opponents, o => Assert.False(string.IsNullOrEmpty(o.Name)));
        // Names and pictures must not repeat within a room, so the distinct counts equal the
        // number of opponents.
        Assert.Equal(seats - 1, a.Loaded.Opponents.Select(o => o.Picture).Distinct().Count());
        Assert.Equal(seats - 1, a.Loaded.Opponents.Select(o => o.Name).Distinct().Count());
        Assert.False(a.Manager.Client.Room!.IsOpen);
        // The lower bound is 16 seconds. The upper one grows by a second for each opponent after
        // the first: 22.4 seconds for two seats and 24.4 for four.
        Assert.InRange(a.Now - joinedAt, 10 + 3 + 3, 15 + 3 + (seats - 2) + 0.9 + 3 + 0.5);
    }

    [Fact]
    public async Task A_member_is_known_by_the_id_the_service_stamps_whatever_its_nickname_claims()
    {
        using var a = _fixture.Client("Asha", 16);
        RoomTestClient.Connect(a);
        a.Select(2, "classic", _fixture.NextFee()).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a], () => a.Manager.Client.InRoom, 10);

        // Admitted by the ticket the backend gave Mallory, it names itself as if it were Ravi.
        var services = _fixture.Services;
        var (mallory, ravi) = (await services.SignUpAsync("Mallory"), await services.SignUpAsync("Ravi"));
        // The sign-up is followed by a deposit because joining a paid room needs a fee paid from
        // the player's own balance.
        await services.DepositAsync(mallory, 20_000);
        // The same contest's fee, paid as any client pays it, for the entry the room asks for.
        var join = PaidEntry.Request(a.Gm, mallory.Id, 2, null);
        string entry = LiveServices.Text(await services.PostOkAsync(join.Path, mallory.Token, join.Fields), "entryticket");
        async Task<string?> Ticket() => LiveServices.Text(await services.PostOkAsync(RoomConnection.TicketPath, mallory.Token), "ticket");
        // This bare client has no frame loop, so its callbacks are run at once instead of being
        // queued for a main thread.
        await using var room = new LudoTarang.RoomService.Client.RoomClient(run => run());
        // The nickname carries a name and an id separated by a bar. The id in it is Ravi's while
        // the ticket is Mallory's, and the check below expects the ticket's to count.
        Assert.True(await room.ConnectAsync(services.RoomService.Url, Ticket, "Mallory|" + ravi.Id, StaticStrings.gameVersion));
        Assert.True(await room.JoinRoom(a.Manager.Client.Room!.Name, entry));
        RoomTestClient.RunUntil([a], () => a.Gm.opponentsIDs[0] != null, 10);

        Assert.Equal((mallory.Id, "Mallory"), (a.Gm.opponentsIDs[0], a.Gm.opponentsNames[0]));
        await room.LeaveRoom();
        RoomTestClient.RunUntil([a], () => a.Gm.opponentsIDs[0] == null, 10);
        Assert.Equal([null, null, null], a.Gm.opponentsIDs);
    }

    [Fact]
    public void When_the_creator_of_a_private_room_leaves_the_others_see_the_join_failed_window()
    {
        using var a = _fixture.Client("Kabir", 14);
        using var b = _fixture.Client("Meera", 15);
        RoomTestClient.Connect(a, b);
        // Both records are reset first and then given the same private four-seat settings;
        // resetting afterwards would undo them.
        foreach (var c in new[] { a, b })
        {
            var gm = c.Gm;
            gm.resetAllData();
            gm.type = MyGameType.Private;
            gm.Subtype = MyGameSubType.PrivateFourPlayer;
            gm.payoutCoins = 20;
        }
        a.Matchmaking.CreatePrivateRoom();
        RoomTestClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 10);
        string code = a.Manager.Client.Room!.Name;
        b.Matchmaking.JoinPrivateRoom(code);
        RoomTestClient.RunUntil([a, b], () => a.Gm.opponentsIDs[0] == b.PlayerId, 10);
        // The creator leaves after the other player has been seen in the room, so the one who
        // stays is a member being sent out and not someone who failed to get in.
        a.Panel.CancelWaitingForPlayer();
        RoomTestClient.RunUntilReal([a, b], () => b.Panel.FailedToJoinRoomWindow.ActiveSelf && !b.Manager.Client.InRoom, 5);
        Assert.True(b.Panel.FailedToJoinRoomWindow.ActiveSelf);
        Assert.False(b.Manager.Client.InRoom);
        Assert.Equal([null, null, null], b.Gm.opponentsIDs);
    }

    [Fact]
    public void A_four_seat_room_with_two_humans_and_two_computer_opponents_starts_with_the_same_seats_on_both()
    {
        using var a = _fixture.Client("Diya", 6);
        using var b = _fixture.Client("Arjun", 7);
        int fee = _fixture.NextFee();
        RoomTestClient.Connect(a, b);
        a.Select(4, "classic", fee).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 10);
        b.Select(4, "classic", fee).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a, b], () => a.Loaded != null && b.Loaded != null, 40);

        Assert.NotNull(a.Loaded);
        Assert.NotNull(b.Loaded);
        Assert.Equal(a.Loaded!.SeatOrder, b.Loaded!.SeatOrder);
        // The computer seats are numbered by opponent slot: the other human holds slot 0, so these
        // are _BOT1 and _BOT2 and there is no _BOT0. Ordinal sorting matches the order the clients
        // use and does not vary with the culture.
        string[] seats = [.. new[] { a.PlayerId, b.PlayerId, "_BOT1", "_BOT2" }.Order(StringComparer.Ordinal)];
        Assert.Equal(seats, a.Loaded.SeatOrder);
        var botsA = a.Loaded.Opponents.Where(o => o.Id.StartsWith("_BOT")).OrderBy(o => o.Id).ToList();
        var botsB = b.Loaded.Opponents.Where(o => o.Id.StartsWith("_BOT")).OrderBy(o => o.Id).ToList();
        // Ids, names and pictures of the computer opponents have to agree on both devices, which
        // they could not if each device drew its own.
        Assert.Equal(botsA, botsB);
        Assert.NotEqual(botsA[0].Picture, botsA[1].Picture);
        Assert.NotEqual(botsA[0].Name, botsA[1].Name);

        // The master handed the service the computer seats every waiting screen shows, once; the service plays those seats.
        RoomTestClient.RunUntil([a, b], () => a.Started.Count > 0 && b.Started.Count > 0, 10);
        RoomTestClient.RunUntilIdle([a, b]);
        foreach (var c in new[] { a, b })
        {
            // Exactly one start per client: a repeated hand-over would show up as a second entry.
            var info = Assert.Single(c.Started);
            Assert.Equal(seats, info.Seats.Select(s => s.PlayerId));
            Assert.Equal(botsA.Select(o => (o.Id, o.Name, o.Picture)), info.Seats.Where(s => s.IsBot).Select(s => (s.PlayerId, s.Name, s.Picture)));
            Assert.Equal(("ludo", "classic", "Classic", true), (info.Game, info.Variant, info.Mode, info.Paid));
        }
    }

    [Fact]
    public void A_player_without_a_picture_is_shown_with_the_same_stock_picture_on_every_device()
    {
        // Players just signed up: none has a picture on record.
        var clients = new[] { "Asha", "Ravi", "Kabir" }.Select((name, i) => _fixture.Client(name, 60 + i)).ToList();
        var ids = clients.Select(c => c.PlayerId).ToList();
        try
        {
            int fee = _fixture.NextFee();
            RoomTestClient.Connect([.. clients]);
            clients[0].Select(4, "classic", fee).Matchmaking.StartRandom();
            RoomTestClient.RunUntil(clients, () => clients[0].Manager.Client.InRoom, 10);
            foreach (var c in clients.Skip(1))
            {
                // Players enter one at a time, each waiting until the previous one is in, so that
                // all three end up in one room.
                c.Select(4, "classic", fee).Matchmaking.StartRandom();
                RoomTestClient.RunUntil(clients, () => c.Manager.Client.InRoom, 10);
            }
            // Three humans in a four-seat room means two others per device. The limit of ten
            // seconds is short enough not to count on computer opponents for these pictures.
            RoomTestClient.RunUntil(clients, () => clients.All(c => c.Gm.opponentsAvatars.Count(p => p != null) >= 2), 10);
            // What each device shows for each other player: the picture it downloaded.
            string Shown(RoomTestClient viewer, string id) => viewer.Gm.opponentsAvatars[viewer.Gm.opponentsIDs.IndexOf(id)]!.Name;
            foreach (var id in ids)
            {
                var seen = clients.Where(c => c.PlayerId != id).Select(c => Shown(c, id)).Distinct().ToList();
                // The two viewers of a player must have the same picture name, and the next check
                // ties it to the one StockAvatar derives from the player's id.
                Assert.Single(seen);
                Assert.EndsWith("/" + PlayFabManager.StockAvatar(id) + ".png", seen[0]);
            }
            // And each waiting screen shows its own player with that same picture, not a blank disc.
            RoomTestClient.RunUntil(clients, () => clients.All(c => c.Gm.avatarMy != null), 10);
            foreach (var c in clients) Assert.EndsWith("/" + PlayFabManager.StockAvatar(c.PlayerId) + ".png", c.Gm.avatarMy!.Name);
        }
        finally
        {
            // The clients are in a list, where a using declaration does not reach them, so they
            // are disposed here even when an assertion fails.
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void Four_clients_fill_a_four_seat_room_and_all_start_with_the_same_seats_and_no_computer_opponent()
    {
        var clients = new[] { "Asha", "Ravi", "Kabir", "Meera" }.Select((name, i) => _fixture.Client(name, 40 + i)).ToList();
        var ids = clients.Select(c => c.PlayerId).Order(StringComparer.Ordinal).ToList();
        try
        {
            int fee = _fixture.NextFee();
            RoomTestClient.Connect([.. clients]);
            foreach (var c in clients)
            {
                // Each client is in the room before the next one searches; starting together could
                // split them over several rooms.
                c.Select(4, "skill", fee).Matchmaking.StartRandom();
                RoomTestClient.RunUntil(clients, () => c.Manager.Client.InRoom, 10);
            }
            RoomTestClient.RunUntil(clients, () => clients.All(c => c.Loaded != null), 10);

            Assert.All(clients, c => Assert.NotNull(c.Loaded));
            // The seat order equals the four sorted player ids, which also rules out a computer
            // opponent, as its id would appear in it.
            Assert.All(clients, c => Assert.Equal(ids, c.Loaded!.SeatOrder));
            Assert.All(clients, c => Assert.Equal(clients[0].Loaded!.FirstPlayer, c.Loaded!.FirstPlayer));
            Assert.Single(clients.Select(c => c.Manager.Client.Room!.Name).Distinct());
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void A_private_room_is_joined_by_its_code_and_the_joiner_takes_its_fee()
    {
        using var a = _fixture.Client("Asha", 8);
        using var b = _fixture.Client("Ravi", 9);
        RoomTestClient.Connect(a, b);
        string? reported = null;
        void OnCreated(string code) => reported = code;
        // Subscribed before the room is created, so the report of its code cannot be missed.
        a.Host.Context.PrivateRoomCreated += OnCreated;
        var gm = a.Gm;
        gm.resetAllData();
        gm.type = MyGameType.Private;
        gm.Subtype = MyGameSubType.PrivateFourPlayer;
        gm.payoutCoins = 50;
        gm.firstplaceprize = 90;
        gm.secondplaceprize = 0;
        a.Matchmaking.CreatePrivateRoom();
        RoomTestClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 10);

        string name = a.Manager.Client.Room!.Name;
        Assert.Matches("^[0-9]{8}$", name);
        Assert.Equal(name, reported);
        Assert.Equal(name, a.Panel.RoomIDText.text);
        Assert.False(a.Manager.Client.Room.Properties.ContainsKey("m"));
        // The friend finds the table by its code, never in the lobby's list.
        LobbyRoom? listed = null;
        Assert.True(b.Matchmaking.LookUpRoom(name, r => listed = r));
        // The lookup only starts here and delivers its answer through the callback, hence the wait
        // for listed to be set.
        RoomTestClient.RunUntilReal([a, b], () => listed is not null, 5);
        Assert.Equal("50", listed!.Properties["pc"]);
        Assert.DoesNotContain(b.Manager.Client.RoomList, r => r.Name == name);

        var bm = b.Gm;
        bm.resetAllData();
        bm.type = MyGameType.Private;
        bm.Subtype = MyGameSubType.PrivateFourPlayer;
        // A deliberately different fee: the joiner has to end with the room's 50 and prize of 90,
        // not with its own 5.
        bm.payoutCoins = 5;
        b.Matchmaking.JoinPrivateRoom(name);
        RoomTestClient.RunUntil([a, b], () => a.Gm.opponentsIDs[0] == b.PlayerId && b.Gm.opponentsIDs[0] == a.PlayerId, 10);
        Assert.Equal((50, 90), (bm.payoutCoins, bm.firstplaceprize));
        Assert.True(bm.JoinedByID);

        // Two of four seats: the private room waits for the start button; no computer opponent comes.
        RoomTestClient.Run([a, b], 17);
        Assert.Null(a.Loaded);
        Assert.True(a.Panel.startButtonPrivate.interactable);
        a.Panel.StartGamePrivate();
        RoomTestClient.RunUntil([a, b], () => a.Loaded != null && b.Loaded != null, 6);
        Assert.Equal(a.Loaded!.SeatOrder, b.Loaded!.SeatOrder);
        // Two seats are enough to start a private four-seat room, and the empty ones are not
        // filled.
        Assert.Equal(new[] { a.PlayerId, b.PlayerId }.Order(StringComparer.Ordinal), a.Loaded.SeatOrder);
    }

    [Fact]
    public void A_wrong_code_shows_the_join_failed_window()
    {
        using var a = _fixture.Client("Kabir", 10);
        RoomTestClient.Connect(a);
        var gm = a.Gm;
        gm.resetAllData();
        gm.type = MyGameType.Private;
        // The code has the right form, eight digits, so it fails because there is no such room and
        // not because of its shape.
        a.Matchmaking.JoinPrivateRoom("00000000");
        RoomTestClient.RunUntil([a], () => a.Panel.FailedToJoinRoomWindow.ActiveSelf, 5);
        Assert.True(a.Panel.FailedToJoinRoomWindow.ActiveSelf);
        Assert.False(a.Manager.Client.InRoom);
    }

    [Fact]
    public void With_computer_opponents_off_the_wait_ends_in_a_notice_with_a_way_back()
    {
        using var a = _fixture.Client("Meera", 41);
        // The menu's switch from the details reply: "bot_status" other than 1.
        var menuNode = a.Host.Scenes.Active!.Root.AddChild("Menu");
        menuNode.SetActive(false);
        // The node is switched off before the script is added; the test needs just its botEnebal
        // value to be found.
        menuNode.Add(new LudoTarang.Game.Account.InitMenuScript { botEnebal = 0 });
        RoomTestClient.Connect(a);
        a.Select(2, "classic", _fixture.NextFee()).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a], () => a.Manager.Client.InRoom, 10);
        // The 30 seconds leave room for the full wait, after which the notice must come in place
        // of an opponent.
        RoomTestClient.RunUntil([a], () => a.Panel.NoOpponentWindow.ActiveInHierarchy, 30);
        Assert.True(a.Panel.NoOpponentWindow.ActiveInHierarchy);
        Assert.Equal([null, null, null], a.Gm.opponentsIDs);

        // The back key leaves, as the window's button does.
        BackKey.Press(a.Host.Scenes.Active!);
        RoomTestClient.RunUntil([a], () => !a.Manager.Client.InRoom, 1);
        Assert.False(a.Manager.Client.InRoom);
        Assert.False(a.MatchPanel!.ActiveSelf);
        Assert.Null(a.Loaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Either_player_of_a_room_that_is_not_full_can_cancel_and_the_other_sees_the_seat_free_again(bool joinerCancels)
    {
        using var a = _fixture.Client("Asha", 43);
        using var b = _fixture.Client("Ravi", 44);
        int fee = _fixture.NextFee();
        RoomTestClient.Connect(a, b);
        // Four seats keep the room from being full with two players in it, so the match does not
        // start before one of them cancels.
        a.Select(4, "classic", fee).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 10);
        b.Select(4, "classic", fee).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a, b], () => a.Gm.currentPlayersCount == 2 && b.Manager.Client.InRoom, 5);
        // The player who joined someone else's room keeps a way back.
        Assert.True(b.Host.Scenes.Active!.Root.FindDeep("BackButton") is { ActiveInHierarchy: true });

        // With false the creator leaves and the joiner stays. Unlike in a private room, the one
        // who stays must keep the room.
        var (leaver, stayer) = joinerCancels ? (b, a) : (a, b);
        leaver.Panel.cancelMatching();
        // Leaving may take a moment after the tap, so the client gets 3.5 seconds to be out of the
        // room.
        RoomTestClient.RunUntil([a, b], () => !leaver.Manager.Client.InRoom, 3.5);
        RoomTestClient.RunUntilIdle([a, b]);
        Assert.False(leaver.Manager.Client.InRoom);
        Assert.False(leaver.MatchPanel!.ActiveSelf);
        Assert.True(stayer.Manager.Client.InRoom);
        RoomTestClient.RunUntil([a, b], () => stayer.Gm.currentPlayersCount == 1, 3);
        Assert.Equal(1, stayer.Gm.currentPlayersCount);
    }

    [Fact]
    public void Cancel_leaves_the_room_while_alone_and_resets_the_record()
    {
        using var a = _fixture.Client("Meera", 11);
        RoomTestClient.Connect(a);
        a.Select(2, "skill", _fixture.NextFee()).Matchmaking.StartRandom();
        RoomTestClient.RunUntil([a], () => a.Manager.Client.InRoom, 10);
        Assert.True(a.MatchPanel!.ActiveSelf);
        a.Panel.cancelMatching();
        RoomTestClient.Run([a], 3.5);
        Assert.False(a.Manager.Client.InRoom);
        Assert.False(a.MatchPanel.ActiveSelf);
        Assert.False(a.Gm.roomOwner);
        // The bot timer armed before cancelling finds no room and adds nobody.
        RoomTestClient.Run([a], 16);
        Assert.Null(a.Loaded);
        Assert.Equal([null, null, null], a.Gm.opponentsIDs);
    }

    [Fact]
    public void The_share_button_copies_the_code_text_to_the_clipboard()
    {
        using var a = _fixture.Client("Asha", 12);
        a.Host.Prefs.SetString("GameName", "Ludo Tarang");
        // The code is written straight into the panel's text, as sharing reads it from there and
        // needs no room.
        a.Panel.RoomIDText.text = "01234567";
        a.Panel.ShareCode();
        // The game name follows "Play" directly, and only the beginning is compared because more
        // text comes after it.
        Assert.StartsWith("Hey PlayLudo Tarang Join my room code is 01234567 Let's Play Downalod App ", a.Platform.Clipboard);
    }

    [Fact]
    public void The_countdown_banner_counts_down_and_shows_its_notice_at_zero()
    {
        using var a = _fixture.Client("Ravi", 13);
        a.Gm.type = MyGameType.TwoPlayer;
        a.Panel.startTimer();
        // The text before the first tick says 60, but the count runs from 30: after 1.01 seconds
        // it shows 29 and after 30.02 seconds 00. The extra hundredths carry the clock safely past
        // the tick.
        Assert.Equal("GAME STRING IN 60 SEC", a.Panel.Banner.text);
        RoomTestClient.Run([a], 1.01);
        Assert.Equal("GAME STARTING IN 29 SEC.", a.Panel.Banner.text);
        Assert.False(a.Panel.BannerNotice.ActiveSelf);
        RoomTestClient.Run([a], 29.01);
        Assert.Equal("GAME STARTING IN 00 SEC.", a.Panel.Banner.text);
        Assert.True(a.Panel.BannerNotice.ActiveSelf);
    }
}
