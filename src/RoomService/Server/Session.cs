using LudoTarang.RoomService.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// One user on the service. Outlives its connection while it is an inactive room member: its
/// room messages keep numbering and queueing, and a rejoin resumes after the last one the
/// client saw. Delivered messages are dropped when the client acknowledges them.
/// </summary>
internal sealed class Session(string userId, string nickName, string appVersion, int maxQueued, long maxQueuedBytes = long.MaxValue)
{
    private const int MaxBatch = 256;

    private readonly object gate = new();
    private readonly MessageRing queue = new();
    private long firstSeq = 1;
    private long nextSendSeq = 1;
    private ISingleClientProxy? proxy;
    private bool pumping;
    // The one pump's arguments, reused: a send's task completes only once the message is written out, and the
    // next batch waits for it. Most batches are one message.
    private readonly object?[] sendArgs = new object?[3];
    private readonly byte[][] single = new byte[1][];

    public string UserId { get; } = userId;
    public string NickName { get; set; } = nickName;
    public string AppVersion { get; set; } = appVersion;
    public string? ConnectionId { get; set; }
    public HubCallerContext? Context { get; set; }
    public ISingleClientProxy? ConnectionProxy { get; set; }
    public HostedRoom? Hosted { get; set; }
    public int Actor { get; set; }
    /// <summary>The paid entry this session is seated against in its room; 0 in a free room.</summary>
    public long EntryId { get; set; }
    public bool InLobby { get; set; }
    private long lastClientSeq;

    /// <summary>
    /// Last client room message applied; a resend at or below it is a duplicate. Written under the
    /// room's lock, read without it when a batch to the client carries it as the confirmation.
    /// </summary>
    public long LastClientSeq
    {
        get => Volatile.Read(ref lastClientSeq);
        set => Volatile.Write(ref lastClientSeq, value);
    }

    private long NextSeq => firstSeq + queue.Count;

    private long handledClientSeq;

    /// <summary>Highest numbered client message whose hub call has returned, applied or refused.</summary>
    public long HandledClientSeq => Interlocked.Read(ref handledClientSeq);

    public void Handled(long seq)
    {
        long seen;
        while ((seen = Interlocked.Read(ref handledClientSeq)) < seq && Interlocked.CompareExchange(ref handledClientSeq, seq, seen) != seen)
        {
        }
    }

    /// <summary>The last message queued for this member.</summary>
    public long LastSeq
    {
        get
        {
            lock (gate)
            {
                return NextSeq - 1;
            }
        }
    }

    /// <summary>A message for the connected client is queued or being sent.</summary>
    public bool Sending
    {
        get
        {
            lock (gate)
            {
                return pumping || (proxy is not null && nextSendSeq < NextSeq);
            }
        }
    }

    public void Enqueue(ServerMessage message) => Enqueue(MessageCodec.Encode(message));

    public void Enqueue(byte[] message)
    {
        if (Append(message))
        {
            Pump();
        }
    }

    /// <summary>
    /// Queues a message in this member's order. True when the caller must <see cref="Pump"/> it out:
    /// a room queues under its lock, so the room's one order holds, and sends after releasing it.
    /// </summary>
    public bool Append(byte[] message)
    {
        lock (gate)
        {
            while (queue.Count > 0 && (queue.Count >= maxQueued || queue.Bytes + message.Length > maxQueuedBytes))
            {
                if (proxy is not null && nextSendSeq == firstSeq)
                {
                    // A connected client this far behind has missed nothing yet but cannot keep up: drop the
                    // connection so it rejoins and resyncs, rather than lose a message it would never know of.
                    Context?.Abort();
                    proxy = null;
                }
                // The oldest unacknowledged message goes; a rejoin from before it gets a fresh snapshot.
                queue.RemoveFirst(1);
                firstSeq++;
                nextSendSeq = Math.Max(nextSendSeq, firstSeq);
            }
            queue.Add(message);
            return ClaimPumpLocked();
        }
    }

    /// <summary>Sends what is queued; runs inline until the first write that cannot finish at once, which spares a thread hop per delivery.</summary>
    public void Pump() => _ = PumpAsync();

    public void Acknowledge(long seq)
    {
        lock (gate)
        {
            var drop = (int)Math.Clamp(seq - firstSeq + 1, 0, Math.Min(queue.Count, nextSendSeq - firstSeq));
            if (drop > 0)
            {
                queue.RemoveFirst(drop);
                firstSeq += drop;
            }
        }
    }

    /// <summary>True when every message after lastSeq is still queued.</summary>
    public bool CanResumeAfter(long lastSeq)
    {
        lock (gate)
        {
            return lastSeq >= firstSeq - 1 && lastSeq < NextSeq;
        }
    }

    /// <summary>Sends to the new connection from lastSeq + 1, or only what is queued from now on when that history is gone.</summary>
    public void Attach(ISingleClientProxy target, long lastSeq, bool resume)
    {
        lock (gate)
        {
            proxy = target;
            if (resume)
            {
                nextSendSeq = lastSeq + 1;
                Acknowledge(lastSeq);
            }
            else
            {
                firstSeq = NextSeq;
                queue.Clear();
                nextSendSeq = firstSeq;
            }
            StartPumpLocked();
        }
    }

    /// <summary>A new session for a member the service rebuilt after a restart: numbering goes on after what the client saw.</summary>
    public void NumberAfter(long lastSeq)
    {
        lock (gate)
        {
            queue.Clear();
            firstSeq = Math.Max(firstSeq, lastSeq + 1);
            nextSendSeq = firstSeq;
        }
    }

    /// <summary>A fresh connection that does not rejoin: only what comes from now on is delivered.</summary>
    public void AttachFresh(ISingleClientProxy target) => Attach(target, 0, resume: false);

    public bool IsAttached
    {
        get
        {
            lock (gate)
            {
                return proxy is not null;
            }
        }
    }

    public void Detach()
    {
        lock (gate)
        {
            proxy = null;
        }
    }

    public int Queued
    {
        get
        {
            lock (gate)
            {
                return queue.Count;
            }
        }
    }

    private void StartPumpLocked()
    {
        if (ClaimPumpLocked())
        {
            _ = Task.Run(PumpAsync);
        }
    }

    private bool ClaimPumpLocked()
    {
        if (!pumping && proxy is not null && nextSendSeq < NextSeq)
        {
            pumping = true;
            return true;
        }
        return false;
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            ISingleClientProxy target;
            long startSeq;
            byte[][] batch;
            lock (gate)
            {
                if (proxy is null || nextSendSeq >= NextSeq)
                {
                    pumping = false;
                    return;
                }
                target = proxy;
                startSeq = nextSendSeq;
                var offset = (int)(startSeq - firstSeq);
                var count = Math.Min(MaxBatch, queue.Count - offset);
                batch = count == 1 ? single : new byte[count][];
                queue.CopyTo(offset, batch);
                nextSendSeq = startSeq + count;
            }
            try
            {
                // Every batch confirms the client's own messages, so a client that hears from its room needs no probe.
                sendArgs[0] = startSeq;
                sendArgs[1] = batch;
                // The client's number changes far less often than messages go out: one box per change.
                var clientSeq = LastClientSeq;
                if (sendArgs[2] is not long boxed || boxed != clientSeq)
                {
                    sendArgs[2] = clientSeq;
                }
                await target.SendCoreAsync(HubNames.Messages, sendArgs);
                single[0] = null!;
            }
            catch (Exception)
            {
                // The connection is gone; what was not acknowledged stays queued for a rejoin.
                lock (gate)
                {
                    pumping = false;
                    if (ReferenceEquals(proxy, target))
                    {
                        proxy = null;
                    }
                    else
                    {
                        // A rejoin attached a new connection meanwhile: carry on there.
                        StartPumpLocked();
                    }
                }
                return;
            }
        }
    }
}

/// <summary>Queued messages in order: appended at the end, dropped from the front as they are acknowledged, without shifting.</summary>
internal sealed class MessageRing
{
    private byte[][] items = new byte[16][];
    private int head;

    public int Count { get; private set; }

    /// <summary>Total length of the queued messages.</summary>
    public long Bytes { get; private set; }

    public void Add(byte[] message)
    {
        if (Count == items.Length)
        {
            var grown = new byte[items.Length * 2][];
            for (var i = 0; i < Count; i++)
            {
                grown[i] = items[(head + i) % items.Length];
            }
            items = grown;
            head = 0;
        }
        items[(head + Count) % items.Length] = message;
        Count++;
        Bytes += message.Length;
    }

    public void RemoveFirst(int n)
    {
        for (var i = 0; i < n; i++)
        {
            ref var item = ref items[(head + i) % items.Length];
            Bytes -= item.Length;
            item = null!;
        }
        head = (head + n) % items.Length;
        Count -= n;
    }

    public void Clear() => RemoveFirst(Count);

    /// <summary>Fills <paramref name="target"/> with the messages from <paramref name="offset"/> on.</summary>
    public void CopyTo(int offset, byte[][] target)
    {
        for (var i = 0; i < target.Length; i++)
        {
            target[i] = items[(head + offset + i) % items.Length];
        }
    }
}
