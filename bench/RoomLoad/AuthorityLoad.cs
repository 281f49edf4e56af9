/*
 * Loads a running room service with simulated players in rooms of four and reports latency,
 * throughput, server cost and lost or disordered messages. RunAsync connects the clients, then
 * runs one RoomLoop per room, which creates a room, plays a match and leaves, while separate tasks
 * send chat. OnMatch replays the service's messages on every client's own board and sends the next
 * intent when that client's seat must act. Send times go into the room's shared lists, and each
 * member pairs them with results through its own cursors. The measuring flag opens and closes the
 * timed window; the stopping flag and the stop task then end the loops.
 */
using System.Diagnostics;
using System.Globalization;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Ludo;

/// <summary>Four members of one free room, playing match after match.</summary>
internal sealed class MatchRoom(int index, AuthClient[] members)
{
    public int Index { get; } = index;
    public AuthClient[] Members { get; } = members;
    /// <summary>
    /// Written by the room's loop and read by the chat tasks on other threads. It is on only while
    /// all four members are in the room, because the expected deliveries count three receivers for
    /// each event sent.
    /// </summary>
    public volatile bool ChatOn;
    public volatile bool Playing;
    /// <summary>Send times of each seat's timed intents in this match, in order.</summary>
    public readonly List<long>[] IntentSentAt = [[], [], [], []];
    /// <summary>
    /// Completed from OnMatch while a client's Gate is held, so continuations run asynchronously;
    /// otherwise the room's loop could resume inside that lock on the receiving thread.
    /// </summary>
    public TaskCompletionSource Finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Members that have received the result of the current match; the fourth one completes
    /// Finished.
    /// </summary>
    public int Results;

    /// <summary>
    /// Must run before StartMatch, while no match is being played. Finished is replaced because a
    /// TaskCompletionSource can complete only once.
    /// </summary>
    public void Reset()
    {
        lock (IntentSentAt)
        {
            foreach (var list in IntentSentAt)
            {
                list.Clear();
            }
        }
        Results = 0;
        Finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>
/// One player. It follows the match on its own board from what the service sends, as a screen
/// does, so it knows when its seat is to roll or to choose a pawn.
/// </summary>
internal sealed class AuthClient(int index, RoomClient client)
{
    public int Index { get; } = index;
    public RoomClient Client { get; } = client;
    public string PlayerId => "u" + Index;
    public MatchRoom Room = null!;
    /// <summary>
    /// Guards the match state below, which is touched by the message handler, by the delayed roll
    /// and by the reset between matches. Where both locks are held, Gate is taken first and
    /// IntentSentAt inside it.
    /// </summary>
    public readonly object Gate = new();

    /// <summary>Members of its room as this client last saw them; written on its receive thread only.</summary>
    public volatile int PlayerCount;
    /// <summary>
    /// Sequence number of the last chat event that RaiseEvent accepted. It runs on across matches,
    /// as do the receivers' records in LastFrom.
    /// </summary>
    public int ChatSent;
    /// <summary>
    /// Last chat sequence number received, by the sender's client index. The dictionary is also the
    /// lock for the two chat counters below.
    /// </summary>
    public readonly Dictionary<int, int> LastFrom = [];
    public long ChatReceived;
    public long ChatOutOfOrder;

    // The match as this member has seen it.
    public int MySeat = -1;
    public int Seats;
    public LudoBoardState? Board;
    public LudoTurn? Turn;
    public int Current;
    public bool Skill;
    public int[] TurnsTaken = new int[4];
    /// <summary>
    /// What the last die led to, by seat. A pawn move that follows Choose was caused by a timed
    /// intent; after another step it was not.
    /// </summary>
    public TurnStep[] LastDecision = new TurnStep[4];
    /// <summary>
    /// For each seat, how many results this member has paired so far, which is also the index of
    /// the next send time to use.
    /// </summary>
    public int[] Cursor = new int[4];
    /// <summary>
    /// Running hash of the match messages in arrival order. Members of a room should end a match
    /// with equal values.
    /// </summary>
    public long StreamHash;
    public int StreamCount;
    public bool GotResult;

    /// <summary>
    /// Call it under Gate. Setting Board to null also disarms a roll still waiting from the last
    /// match, and all members start from the same hash value so that their streams can be compared.
    /// Chat counters stay, since chat numbering does not restart.
    /// </summary>
    public void ResetMatch()
    {
        MySeat = -1;
        Board = null;
        Turn = null;
        TurnsTaken = new int[4];
        LastDecision = new TurnStep[4];
        Cursor = new int[4];
        StreamHash = 17;
        StreamCount = 0;
        GotResult = false;
    }
}

/// <summary>
/// Whole Ludo matches played through the service: every client sends its seed at the start, its
/// roll as soon as its turn comes (after the last move has walked, as a screen waits), the first
/// movable pawn when it has to choose, and a chat event (175) every second. Timed: from an intent
/// to the message it causes (the die 50, the chosen move 51) at every member of the room.
/// </summary>
internal static class AuthorityLoad
{
    /// <summary>
    /// The four-element arrays in MatchRoom and AuthClient rely on this value, so they must change
    /// together.
    /// </summary>
    private const int Seats = 4;

    public static async Task<ModeResult?> RunAsync(string url, byte[] ticketKey, Args a, int? serverPid)
    {
        var clients = a.Int("clients", 400);
        var chatRate = a.Double("chat-rate", 1);
        var seconds = a.Int("seconds", 30);
        var warmup = a.Int("warmup", 60);
        // First matches start spread over this many seconds, so that finishes are spread too once every room runs.
        var stagger = a.Double("stagger", warmup);
        var variant = a.Get("variant", "skill");
        var gameMode = a.Get("game-mode", "Classic");
        var dice = a.Get("dice", "Fair");
        var connectParallel = a.Int("parallel", 200);
        // Rounds down to full rooms: 403 clients become 400.
        clients -= clients % Seats;

        var meter = new ServerMeter(serverPid);
        var intentHistogram = new Histogram();
        var chatHistogram = new Histogram();
        var measuring = 0;
        var stopping = 0;
        long deliveries = 0, malformed = 0, missed = 0, unmatched = 0;
        var refusals = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var all = new AuthClient[clients];
        var random = new Random(7);

        // Notes the send time before sending, so that a fast answer finds its entry already in the
        // list. After the stop nothing is added or sent, which lets running matches stall and the
        // count of open intents settle.
        void SendTimed(AuthClient c, MatchIntent intent)
        {
            if (Volatile.Read(ref stopping) == 1)
            {
                return;
            }
            lock (c.Room.IntentSentAt)
            {
                c.Room.IntentSentAt[c.MySeat].Add(Stopwatch.GetTimestamp());
            }
            c.Client.SendIntent(intent);
        }

        // Pairs by order, not by an id: the third result a member sees for a seat belongs to the
        // third timed intent of that seat. Each member has its own cursor, so one intent gives up
        // to four latencies. A result beyond the end of the list is counted as unmatched.
        void RecordResult(AuthClient c, int seat)
        {
            long sentAt;
            lock (c.Room.IntentSentAt)
            {
                var list = c.Room.IntentSentAt[seat];
                var i = c.Cursor[seat]++;
                if (i >= list.Count)
                {
                    Interlocked.Increment(ref unmatched);
                    return;
                }
                sentAt = list[i];
            }
            // The cursor has already moved on, so results outside the window are left out of the
            // histogram without shifting later pairs.
            if (Volatile.Read(ref measuring) == 1)
            {
                intentHistogram.Record(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
            }
        }

        // A turn begins for the current seat: false when Skill has no turns left for it (the service ends the match).
        bool BeginTurn(AuthClient c)
        {
            c.Turn!.BeginTurn();
            if (c.Skill && c.TurnsTaken[c.Current] >= LudoMatchRules.SkillTurnLimit)
            {
                return false;
            }
            // Counted for whichever seat is on turn, not just the client's own, so every member
            // reaches the Skill limit at the same point.
            c.TurnsTaken[c.Current]++;
            return true;
        }

        // Applies one service message to this member's copy of the match. The board and turn must
        // follow all seats, not only the member's own, or the later decisions about choosing and
        // rolling again would drift from the service.
        void OnMatch(AuthClient c, RoomMatchMessage m)
        {
            if (Volatile.Read(ref measuring) == 1)
            {
                Interlocked.Increment(ref deliveries);
            }
            lock (c.Gate)
            {
                c.StreamCount++;
                // Mixes code, seat and data bytes so that order matters. From the starting 17, a
                // message with code 50, seat 2 and no data gives 17 * 31 + 350 + 2 = 879.
                var h = c.StreamHash * 31 + m.Code * 7 + m.Seat;
                foreach (var b in m.Data)
                {
                    h = h * 31 + b;
                }
                c.StreamHash = h;
                switch (m.Code)
                {
                    case MatchCodes.Started:
                        {
                            var info = MatchCodec.Decode<MatchInfo>(m.Data);
                            c.Seats = info.Seats.Length;
                            c.MySeat = Array.FindIndex(info.Seats, s => s.PlayerId == c.PlayerId);
                            var setup = new MatchSetup("", info.MatchId, info.MatchKey, info.Paid, info.Game, info.Variant, info.Mode, info.Dice,
                                info.Seats.Select(s => new MatchSeat(s.PlayerId, s.Name, s.Picture, s.IsBot, s.Actor, 0)).ToList(), info.FirstSeat);
                            // Board options come from the same LudoAuthority rule that turns a
                            // match setup into options, so variant, mode and dice are not
                            // interpreted a second time here.
                            c.Board = new LudoBoardState(LudoAuthority.OptionsFor(setup));
                            c.Turn = new LudoTurn(c.Board);
                            c.Current = info.FirstSeat;
                            c.Skill = info.Variant == "skill";
                            // Sent without SendTimed because the seed has no die or move result of
                            // its own. A send time for it would shift every later pair of this
                            // seat by one.
                            if (Volatile.Read(ref stopping) == 0)
                            {
                                c.Client.SendIntent(new MatchIntent { Kind = IntentKind.Seed, Text = "seed-" + c.Index });
                            }
                            break;
                        }
                    case MatchCodes.Begin:
                        // BeginTurn has to stay on the left: it advances the turn state at every
                        // member, while only the owner of the seat sends the roll.
                        if (BeginTurn(c) && c.Current == c.MySeat)
                        {
                            SendTimed(c, new MatchIntent { Kind = IntentKind.Roll });
                        }
                        break;
                    case MatchCodes.DiceRoll:
                        {
                            var value = int.Parse(Text(m).Split(';')[0], CultureInfo.InvariantCulture);
                            // Runs for any seat's die and gives the step that follows from this
                            // board. The step is stored because the coming pawn move needs it to
                            // tell a chosen move from one without an intent.
                            var decision = c.Turn!.AfterRoll(m.Seat, value);
                            c.LastDecision[m.Seat] = decision.Step;
                            RecordResult(c, m.Seat);
                            if (m.Seat == c.MySeat && decision.Step == TurnStep.Choose)
                            {
                                // The intent carries the pawn's number within its seat. The two
                                // low bits give it: board pawn 9 is seat 2, pawn 1, as 2 * 4 + 1 =
                                // 9, and 9 & 3 = 1.
                                SendTimed(c, new MatchIntent { Kind = IntentKind.Move, Value = c.Turn.Movable[0] & 3 });
                            }
                            break;
                        }
                    case MatchCodes.PawnMove:
                        {
                            var parts = Text(m).Split(';');
                            var pawn = int.Parse(parts[0], CultureInfo.InvariantCulture);
                            var steps = int.Parse(parts[2], CultureInfo.InvariantCulture);
                            // A move nobody had to choose has no send time. Recording it would use
                            // up the entry of the seat's next intent.
                            if (c.LastDecision[m.Seat] == TurnStep.Choose)
                            {
                                RecordResult(c, m.Seat);
                            }
                            var result = c.Board!.Move(m.Seat * LudoBoardState.PawnsPerSeat + pawn, steps);
                            // AfterMove is skipped once the seat has finished. When it returns
                            // true the same seat rolls again, with no NextPlayerTurn message to
                            // prompt it, so the owner schedules the roll itself.
                            if (!result.SeatFinished && c.Turn!.AfterMove(result) && m.Seat == c.MySeat)
                            {
                                // Rolls again once the pawn has walked on every screen, as the service paces it.
                                double walk = result.Distance == 0 ? BotThinkTimes.LeaveBaseSeconds : result.Distance * BotThinkTimes.StepSeconds;
                                if (c.Board.Options.SnakesAndLadders)
                                {
                                    walk += BotThinkTimes.SnakeOrLadderCheck;
                                }
                                var self = c;
                                var board = c.Board;
                                // The wait must not block the message handler, so it runs as a
                                // detached task. The extra 20 ms keeps the roll from going out
                                // right at the end of the walk.
                                _ = Task.Delay(TimeSpan.FromSeconds(walk) + TimeSpan.FromMilliseconds(20)).ContinueWith(_ =>
                                {
                                    lock (self.Gate)
                                    {
                                        // The match may have ended, or another may have begun,
                                        // during the delay. A different or null board, or a result
                                        // already received, drops the roll.
                                        if (ReferenceEquals(self.Board, board) && !self.GotResult)
                                        {
                                            SendTimed(self, new MatchIntent { Kind = IntentKind.Roll });
                                        }
                                    }
                                }, TaskScheduler.Default);
                            }
                            break;
                        }
                    case MatchCodes.NextPlayerTurn:
                        // The message names the seat whose turn is over, so the next one follows
                        // it and wraps: after seat 3 of 4 comes seat 0.
                        c.Current = (m.Seat + 1) % c.Seats;
                        if (BeginTurn(c) && c.Current == c.MySeat)
                        {
                            SendTimed(c, new MatchIntent { Kind = IntentKind.Roll });
                        }
                        break;
                    case MatchCodes.Missed:
                        Interlocked.Increment(ref missed);
                        break;
                    case MatchCodes.Result:
                        // Set before the room is told, so that a roll still waiting on its delay
                        // is dropped.
                        c.GotResult = true;
                        if (Interlocked.Increment(ref c.Room.Results) == Seats)
                        {
                            c.Room.Finished.TrySetResult();
                        }
                        break;
                }
            }
        }

        for (var i = 0; i < clients; i++)
        {
            var c = new AuthClient(i, new RoomClient(action => action(), new RoomClientOptions { PingInterval = TimeSpan.FromSeconds(2) }));
            all[i] = c;
            c.Client.MatchReceived += m => OnMatch(c, m);
            c.Client.JoinedRoom += () => c.PlayerCount = c.Client.Room?.PlayerCount ?? 0;
            c.Client.PlayerEntered += _ => c.PlayerCount = c.Client.Room?.PlayerCount ?? 0;
            c.Client.PlayerLeft += _ => c.PlayerCount = c.Client.Room?.PlayerCount ?? 0;
            c.Client.IntentRefused += (_, reason) => refusals.AddOrUpdate("intent: " + reason, 1, (_, n) => n + 1);
            c.Client.MessageRefused += reason => refusals.AddOrUpdate("message: " + reason, 1, (_, n) => n + 1);
            c.Client.EventReceived += e =>
            {
                // Accepts only the shape the chat tasks send: timestamp as long, sender index as
                // int, sequence as int. Anything else counts as malformed.
                if (e.Code != 175 || e.Content is not object?[] { Length: 3 } parts || parts[0] is not long sentAt || parts[1] is not int from || parts[2] is not int seq)
                {
                    Interlocked.Increment(ref malformed);
                    return;
                }
                lock (c.LastFrom)
                {
                    c.ChatReceived++;
                    // The first event from a sender has nothing to compare with. Later ones must
                    // follow by one: 7, then 9 counts once, and a following 10 is in order again
                    // because 9 was stored.
                    if (c.LastFrom.TryGetValue(from, out var last) && seq != last + 1)
                    {
                        c.ChatOutOfOrder++;
                    }
                    c.LastFrom[from] = seq;
                }
                if (Volatile.Read(ref measuring) == 1)
                {
                    chatHistogram.Record(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
                    Interlocked.Increment(ref deliveries);
                }
            };
        }
        // Consecutive clients share a room, so clients 4 to 7 are the members of room 1.
        var rooms = Enumerable.Range(0, clients / Seats).Select(r => new MatchRoom(r, all.Skip(r * Seats).Take(Seats).ToArray())).ToArray();
        foreach (var room in rooms)
        {
            foreach (var m in room.Members)
            {
                m.Room = room;
            }
        }

        var setupClock = Stopwatch.StartNew();
        await Batch.ForAll(all, connectParallel, async c =>
        {
            if (!await c.Client.ConnectAsync(url, () => Task.FromResult<string?>(RoomTicketsFor.Sign(ticketKey, c.PlayerId)), "P" + c.Index, "bench"))
            {
                throw new InvalidOperationException("connect failed for " + c.Index + ": " + c.Client.LastRefusal);
            }
        });
        Console.WriteLine($"{clients} connected in {setupClock.Elapsed.TotalSeconds:F1} s");

        var total = warmup + seconds;
        // Started after connecting, so the time spent on setup does not shorten the warm-up or the
        // window.
        var run = Stopwatch.StartNew();
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        long finishedInWindow = 0, finishedTotal = 0, streamMismatches = 0, missingResults = 0;
        var durations = new List<double>();
        var options = new RoomOptions { MaxPlayers = Seats, PlayerTtlMs = 120_000, EmptyRoomTtlMs = 1_000, CleanupCacheOnLeave = true };
        // Limits how many rooms are being created and joined at once, so a wave of finished
        // matches does not turn into a burst of joins.
        var gate = new SemaphoreSlim(connectParallel);

        // Intents some member never saw the result of, at the end of a match or of the run.
        long MissingResults(MatchRoom room)
        {
            long missing = 0;
            lock (room.IntentSentAt)
            {
                foreach (var m in room.Members)
                {
                    for (var s = 0; s < Seats; s++)
                    {
                        // With 5 intents sent by a seat and 3 results seen by a member, 2 are
                        // missing. The floor at zero keeps a member with surplus results from
                        // hiding another's gaps.
                        missing += Math.Max(0, room.IntentSentAt[s].Count - m.Cursor[s]);
                    }
                }
            }
            return missing;
        }

        // Compares the last number sent with the last one received for every pair in the room. A
        // sender never heard from reads as 0, which fits one that has sent nothing, since
        // numbering starts at 1.
        static bool ChatDelivered(MatchRoom room)
        {
            foreach (var receiver in room.Members)
            {
                lock (receiver.LastFrom)
                {
                    foreach (var sender in room.Members)
                    {
                        if (sender != receiver && Volatile.Read(ref sender.ChatSent) > receiver.LastFrom.GetValueOrDefault(sender.Index))
                        {
                            return false;
                        }
                    }
                }
            }
            return true;
        }

        // Plays matches in fresh rooms until stopping is set. The first member creates the room
        // and starts the match; the others join by name. The generation number makes each name
        // new, such as m3g0 and then m3g1.
        async Task RoomLoop(MatchRoom room, double firstDelay)
        {
            var master = room.Members[0];
            for (var gen = 0; Volatile.Read(ref stopping) == 0; gen++)
            {
                var name = $"m{room.Index}g{gen}";
                await gate.WaitAsync();
                try
                {
                    if (!await master.Client.CreateRoom(name, options))
                    {
                        throw new InvalidOperationException("create failed for " + name);
                    }
                    await Task.WhenAll(room.Members.Skip(1).Select(async m =>
                    {
                        if (!await m.Client.JoinRoom(name))
                        {
                            throw new InvalidOperationException("join failed for " + name);
                        }
                    }));
                }
                finally
                {
                    gate.Release();
                }
                // Chat and the match wait until every member has seen all four, so that no event
                // is sent to a room that is still filling.
                while (room.Members.Any(m => m.PlayerCount < Seats))
                {
                    await Task.Delay(10);
                }
                room.ChatOn = true;
                // Only the first match is delayed. The rooms then stay out of step, and finishes
                // are spread over time.
                if (gen == 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds(firstDelay));
                }
                // Both resets come before StartMatch, or they could wipe the send times and board
                // of the new match.
                room.Reset();
                foreach (var m in room.Members)
                {
                    lock (m.Gate)
                    {
                        m.ResetMatch();
                    }
                }
                var started = Stopwatch.GetTimestamp();
                room.Playing = true;
                master.Client.StartMatch(new MatchStart { Bots = [], Game = MatchGames.Ludo, Variant = variant, Mode = gameMode, Seats = Seats, Dice = dice });
                await Task.WhenAny(room.Finished.Task, stop.Task);
                room.Playing = false;
                // Switched off before the drain below, so that ChatSent settles and ChatDelivered
                // has a fixed number to wait for.
                room.ChatOn = false;
                // The run ended during the match. Its open intents are counted after all loops
                // have returned, not here.
                if (!room.Finished.Task.IsCompleted)
                {
                    return;
                }
                lock (durations)
                {
                    finishedTotal++;
                    durations.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
                    if (Volatile.Read(ref measuring) == 1)
                    {
                        finishedInWindow++;
                    }
                }
                var first = room.Members[0];
                // All four have their result by now, so equal counts and hashes mean they saw the
                // same messages in the same order.
                if (room.Members.Any(m => m.StreamCount != first.StreamCount || m.StreamHash != first.StreamHash))
                {
                    Interlocked.Increment(ref streamMismatches);
                }
                Interlocked.Add(ref missingResults, MissingResults(room));
                // Every chat event sent in this room reaches each other member before anyone leaves (or 10 s pass).
                await Task.Delay(100);
                var drainUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
                while (!ChatDelivered(room) && Stopwatch.GetTimestamp() < drainUntil)
                {
                    await Task.Delay(50);
                }
                await Task.WhenAll(room.Members.Select(m => m.Client.LeaveRoom()));
            }
        }

        var loops = rooms.Select(r => Task.Run(() => RoomLoop(r, random.NextDouble() * stagger))).ToArray();

        var stopAt = TimeSpan.FromSeconds(total);
        var interval = TimeSpan.FromSeconds(1 / chatRate);
        var shards = Environment.ProcessorCount;
        var chatters = Enumerable.Range(0, shards).Select(shard => Task.Run(async () =>
        {
            // Every client belongs to one shard, so ChatSent has a single writer and needs no
            // lock.
            var mine = all.Where(c => c.Index % shards == shard).ToArray();
            // Spreads first sends over one interval: with 400 clients at one event a second,
            // client 100 starts at 0.25 s.
            var next = mine.Select(c => TimeSpan.FromTicks(interval.Ticks * c.Index / clients)).ToArray();
            while (run.Elapsed < stopAt)
            {
                var now = run.Elapsed;
                for (var i = 0; i < mine.Length; i++)
                {
                    // Adds the interval to the planned time, not to the current one, so a late
                    // pass catches up and the rate holds. Slots that fall while chat is off are
                    // used up without a send.
                    while (next[i] <= now)
                    {
                        var c = mine[i];
                        if (c.Room.ChatOn)
                        {
                            var seq = c.ChatSent + 1;
                            // The number is kept only when the client accepts the event. A refused
                            // send reuses it next time and leaves no gap that receivers would
                            // count as disorder.
                            if (c.Client.RaiseEvent(175, new object?[] { Stopwatch.GetTimestamp(), c.Index, seq }))
                            {
                                c.ChatSent = seq;
                            }
                        }
                        next[i] += interval;
                    }
                }
                await Task.Delay(2);
            }
        })).ToArray();

        var peakRss = 0L;
        var sampler = Task.Run(async () =>
        {
            while (run.Elapsed < stopAt)
            {
                peakRss = Math.Max(peakRss, meter.Rss);
                await Task.Delay(500);
            }
        });
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        // The server and own CPU baselines are taken just before the flag is set, so cost and
        // deliveries cover nearly the same span.
        meter.Start();
        var selfCpuStart = ProcStat.CpuSeconds(Environment.ProcessId);
        var measureWall = Stopwatch.StartNew();
        Volatile.Write(ref measuring, 1);
        // The chat tasks end when warm-up plus measuring time has passed, so waiting for them
        // closes the window.
        await Task.WhenAll(chatters);
        Volatile.Write(ref measuring, 0);
        Volatile.Write(ref stopping, 1);
        var measuredSeconds = measureWall.Elapsed.TotalSeconds;
        var serverCpu = meter.CpuSeconds;
        var collections = meter.Collections();
        var rss = meter.Rss;
        var selfCores = (ProcStat.CpuSeconds(Environment.ProcessId) - selfCpuStart) / measuredSeconds;
        await sampler;

        // What was sent before the stop arrives before it is counted.
        var expectedChat = all.Sum(c => (long)c.ChatSent) * (Seats - 1);
        var drain = Stopwatch.StartNew();
        long chatReceived;
        // Each event is expected at the three other members, not at its sender. The loop waits
        // until all have arrived or 15 s have passed; what is still absent then counts as lost.
        do
        {
            await Task.Delay(250);
            chatReceived = all.Sum(c => Interlocked.Read(ref c.ChatReceived));
        }
        while (chatReceived < expectedChat && drain.Elapsed < TimeSpan.FromSeconds(15));
        // Gives match messages still on their way another second before the loops are released
        // from unfinished matches.
        await Task.Delay(1000);
        stop.TrySetResult();
        await Task.WhenAll(loops);
        // Picks the rooms cut off in mid-match. Finished matches have already added their missing
        // results in RoomLoop.
        foreach (var room in rooms.Where(r => r.Playing || !r.Finished.Task.IsCompleted))
        {
            Interlocked.Add(ref missingResults, MissingResults(room));
        }

        var chatOutOfOrder = all.Sum(c => c.ChatOutOfOrder);
        var chatLost = expectedChat - chatReceived;
        double meanDuration;
        lock (durations)
        {
            // Average throws on an empty list, so a run without a finished match reports NaN.
            meanDuration = durations.Count == 0 ? double.NaN : durations.Average();
        }
        var matchesPerSecond = finishedInWindow / measuredSeconds;
        Console.WriteLine($"authority: clients {clients} in {clients / Seats} free rooms of {Seats}, Ludo {variant}/{gameMode}, {dice} dice, chat {chatRate}/s each, measured {measuredSeconds:F1} s after {warmup} s warm-up (first matches spread over {stagger:F0} s)");
        Console.WriteLine($"matches finished: {finishedInWindow} in the measured window ({matchesPerSecond:F1}/s), {finishedTotal} in all; mean match {meanDuration:F1} s from start to the last member's result");
        Console.WriteLine($"chat: sent {all.Sum(c => (long)c.ChatSent)}, deliveries expected {expectedChat}, received {chatReceived}, lost {chatLost}, out of order {chatOutOfOrder}, malformed {Interlocked.Read(ref malformed)}");
        Console.WriteLine($"match messages: intents without their result at some member {missingResults}, results without an intent {unmatched}, rooms whose members saw different match messages {streamMismatches}, missed turns {missed}");
        Console.WriteLine("refusals: " + (refusals.IsEmpty ? "none" : string.Join(", ", refusals.OrderBy(r => r.Key).Select(r => $"{r.Key} x{r.Value}"))));
        Console.WriteLine(intentHistogram.Line("intent to result at every member"));
        Console.WriteLine(chatHistogram.Line("chat"));
        if (serverPid is not null)
        {
            // CPU seconds are spread over deliveries: 2 cores for 30 s and 3,000,000 deliveries
            // give 20 µs each. The floor of 1 avoids dividing by zero.
            Console.WriteLine($"server cpu {serverCpu / measuredSeconds:F2} cores during measurement, {serverCpu * 1e6 / Math.Max(1, deliveries):F2} µs per delivery ({deliveries / measuredSeconds:F0} deliveries/s); rss {rss / 1048576.0:F0} MiB (peak sampled {peakRss / 1048576.0:F0} MiB, {meter.IdleRss / 1048576.0:F0} MiB before connecting)");
        }
        if (collections is not null)
        {
            Console.WriteLine("server collections in the measured window: " + collections);
        }
        Console.WriteLine($"load generator cpu {selfCores:F2} cores of {Environment.ProcessorCount}; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("load generator collections in the measured window: " + ServerMeter.OwnCollections());

        await Batch.ForAll(all, connectParallel, async c => await c.Client.DisposeAsync());
        // Lost chat, disorder, missing results and differing streams are added into one error
        // figure. Refusals, malformed chat, unmatched results and missed turns are only printed.
        return new ModeResult("authority", clients, chatRate, measuredSeconds, intentHistogram.Percentile(0.5), intentHistogram.Percentile(0.99),
            chatLost + chatOutOfOrder + missingResults + streamMismatches, deliveries, serverCpu, rss, meter.IdleRss, matchesPerSecond);
    }

    /// <summary>
    /// Die and move messages carry text fields split by semicolons, unlike Started, which
    /// MatchCodec decodes into an object.
    /// </summary>
    private static string Text(RoomMatchMessage m) => PayloadCodec.Decode(m.Data) as string ?? "";
}
