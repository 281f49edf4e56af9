using System.Runtime.CompilerServices;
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
    // Messages before this one are written out; only those may be dropped on an acknowledgement, so no
    // batch still being written loses its bytes.
    private long writtenSeq = 1;
    private ISingleClientProxy? proxy;
    private bool pumping;
    // Highest acknowledgement the client sent, applied to the queue the next time the gate is held anyway:
    // an acknowledgement comes with nearly every client message, and taking the gate for it as well made the
    // member's own calls wait on its deliveries.
    private long acknowledged;
    // The batch the claimer of the pump took with its claim, for the pump to send first.
    private ISingleClientProxy? claimedTarget;
    private long claimedSeq;
    private ReadOnlyMemory<byte>[]? claimedBatch;
    // The one pump's arguments for a batch of one message (most are), reused with its two numbers boxed once
    // and overwritten in place: a send's task completes only once the message is written out, and the next
    // batch waits for it. So no young object is stored into this long-lived session per message, and a young
    // collection has no references from it to follow.
    private readonly ReadOnlyMemory<byte>[] single = new ReadOnlyMemory<byte>[1];
    private object?[]? sendArgs;

    public string UserId { get; } = userId;
    public string NickName { get; set; } = nickName;
    public string AppVersion { get; set; } = appVersion;
    public string? ConnectionId { get; set; }
    public HubCallerContext? Context { get; set; }
    /// <summary>The hub calls of the current connection, which a new connection starts afresh.</summary>
    public CallRate? CallRate { get; set; }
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
            ApplyAcknowledgedLocked();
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
                writtenSeq = Math.Max(writtenSeq, firstSeq);
            }
            queue.Add(message);
            return ClaimPumpLocked();
        }
    }

    /// <summary>Sends what is queued; runs inline until the first write that cannot finish at once, which spares a thread hop per delivery.</summary>
    public void Pump() => _ = PumpAsync();

    /// <summary>The client has every message up to <paramref name="seq"/>; they are dropped once written out.</summary>
    public void Acknowledge(long seq)
    {
        long seen;
        while ((seen = Interlocked.Read(ref acknowledged)) < seq && Interlocked.CompareExchange(ref acknowledged, seq, seen) != seen)
        {
        }
    }

    private void ApplyAcknowledgedLocked()
    {
        var seq = Interlocked.Read(ref acknowledged);
        var drop = (int)Math.Clamp(seq - firstSeq + 1, 0, Math.Max(0, Math.Min(queue.Count, writtenSeq - firstSeq)));
        if (drop > 0)
        {
            queue.RemoveSent(drop);
            firstSeq += drop;
        }
    }

    /// <summary>True when every message after lastSeq is still queued.</summary>
    public bool CanResumeAfter(long lastSeq)
    {
        lock (gate)
        {
            ApplyAcknowledgedLocked();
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
                ApplyAcknowledgedLocked();
            }
            else
            {
                firstSeq = NextSeq;
                queue.Clear();
                nextSendSeq = firstSeq;
                writtenSeq = Math.Max(writtenSeq, firstSeq);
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
            writtenSeq = Math.Max(writtenSeq, firstSeq);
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
                ApplyAcknowledgedLocked();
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

    /// <summary>Claims the one pump with the batch it sends first, so that send needs no second turn of the gate.</summary>
    private bool ClaimPumpLocked()
    {
        if (pumping || !TakeBatchLocked(out claimedTarget, out claimedSeq, out claimedBatch))
        {
            return false;
        }
        pumping = true;
        return true;
    }

    /// <summary>The next batch for the connected client, marked as sent; false when there is none.</summary>
    private bool TakeBatchLocked(out ISingleClientProxy target, out long startSeq, out ReadOnlyMemory<byte>[] batch)
    {
        if (proxy is null || nextSendSeq >= NextSeq)
        {
            target = null!;
            startSeq = 0;
            batch = null!;
            return false;
        }
        target = proxy;
        startSeq = nextSendSeq;
        var offset = (int)(startSeq - firstSeq);
        var count = Math.Min(MaxBatch, queue.Count - offset);
        batch = count == 1 ? single : new ReadOnlyMemory<byte>[count];
        queue.CopyTo(offset, batch);
        nextSendSeq = startSeq + count;
        return true;
    }

    // A gateway or other proxy takes the batch as the call's arguments.
    private object?[] ArgumentsFor(long startSeq, ReadOnlyMemory<byte>[] batch)
    {
        if (!ReferenceEquals(batch, single))
        {
            return [startSeq, batch, LastClientSeq];
        }
        var args = sendArgs ??= [0L, single, 0L];
        Unsafe.Unbox<long>(args[0]!) = startSeq;
        Unsafe.Unbox<long>(args[2]!) = LastClientSeq;
        return args;
    }

    private async Task PumpAsync()
    {
        // Only the claimer of the pump runs this, after its claim: the claimed batch is this pump's alone.
        var target = claimedTarget!;
        var startSeq = claimedSeq;
        var batch = claimedBatch!;
        claimedTarget = null;
        claimedBatch = null;
        while (true)
        {
            try
            {
                // Every batch confirms the client's own messages, so a client that hears from its room needs no probe.
                if (target is RoomConnection direct)
                {
                    await direct.WriteBatchAsync(startSeq, batch, LastClientSeq);
                }
                else
                {
                    await target.SendCoreAsync(HubNames.Messages, ArgumentsFor(startSeq, batch));
                }
                single[0] = default;
            }
            catch (Exception)
            {
                // The connection is gone; what was not acknowledged stays queued for a rejoin.
                lock (gate)
                {
                    // The batch may still be read by a write that gave up late: its bytes stay as they are.
                    queue.RemoveFirst(0);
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
            lock (gate)
            {
                queue.Return();
                writtenSeq = Math.Max(writtenSeq, startSeq + batch.Length);
                ApplyAcknowledgedLocked();
                if (!TakeBatchLocked(out target, out startSeq, out batch))
                {
                    pumping = false;
                    return;
                }
            }
        }
    }
}

/// <summary>
/// Queued messages in order, their bytes copied into one buffer the member keeps: a message waits here
/// for its acknowledgement (up to seconds) without being an object of its own, so the collector neither
/// copies it out of its youngest generation nor scans the queue for it. Appended at the end, dropped from
/// the front. A batch handed out (<see cref="CopyTo"/>) refers to the buffer until <see cref="Return"/>:
/// meanwhile no byte of it is written again, even when its messages are dropped.
/// </summary>
internal sealed class MessageRing
{
    private const int FirstBufferBytes = 1024;
    private const int KeptBufferBytes = 64 * 1024;

    private byte[] buffer = new byte[FirstBufferBytes];
    private Slot[] slots = new Slot[16];
    private int head;
    private bool lent;

    public int Count { get; private set; }

    /// <summary>Total length of the queued messages.</summary>
    public long Bytes { get; private set; }

    public void Add(ReadOnlySpan<byte> message)
    {
        if (Count == slots.Length)
        {
            var grown = new Slot[slots.Length * 2];
            for (var i = 0; i < Count; i++)
            {
                grown[i] = slots[(head + i) % slots.Length];
            }
            slots = grown;
            head = 0;
        }
        var at = Place(message.Length);
        message.CopyTo(buffer.AsSpan(at));
        slots[(head + Count) % slots.Length] = new Slot(at, message.Length);
        Count++;
        Bytes += message.Length;
    }

    /// <summary>
    /// Drops the oldest messages. Those of a batch still lent out keep their bytes: the rest move to a new
    /// buffer first, and the batch keeps the old one.
    /// </summary>
    public void RemoveFirst(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Bytes -= slots[(head + i) % slots.Length].Length;
        }
        head = (head + n) % slots.Length;
        Count -= n;
        if (lent)
        {
            Move(Count == 0 ? FirstBufferBytes : buffer.Length);
        }
    }

    /// <summary>Drops the oldest messages, none of which is in a batch still lent out: their space is reused.</summary>
    public void RemoveSent(int n)
    {
        var wasLent = lent;
        lent = false;
        RemoveFirst(n);
        lent = wasLent;
    }

    public void Clear() => RemoveFirst(Count);

    /// <summary>Fills <paramref name="target"/> with the messages from <paramref name="offset"/> on; they refer to this buffer until <see cref="Return"/>.</summary>
    public void CopyTo(int offset, ReadOnlyMemory<byte>[] target)
    {
        for (var i = 0; i < target.Length; i++)
        {
            var slot = slots[(head + offset + i) % slots.Length];
            target[i] = new ReadOnlyMemory<byte>(buffer, slot.Offset, slot.Length);
        }
        lent = true;
    }

    /// <summary>The batch handed out last is written out (or given up): its bytes may be reused.</summary>
    public void Return() => lent = false;

    /// <summary>Where a message of this length goes: after the newest, or wrapped to the start, or in a larger buffer.</summary>
    private int Place(int length)
    {
        if (Count == 0)
        {
            if (lent || buffer.Length > KeptBufferBytes || length > buffer.Length)
            {
                // A backlog that made the buffer large is gone: give the memory back.
                Move(Math.Max(FirstBufferBytes, length));
            }
            return 0;
        }
        var oldest = slots[head].Offset;
        var newest = slots[(head + Count - 1) % slots.Length];
        var end = newest.Offset + newest.Length;
        var wrapped = end < oldest || (end == oldest && Bytes > 0);
        if (!wrapped && buffer.Length - end >= length)
        {
            return end;
        }
        if (!wrapped && oldest >= length)
        {
            return 0;
        }
        if (wrapped && oldest - end >= length)
        {
            return end;
        }
        Move(Math.Max(buffer.Length * 2, (int)Math.Min(Array.MaxLength, Bytes + length)));
        return (int)Bytes;
    }

    /// <summary>Copies the queued messages in order to the start of a new buffer; the old one is left as it is.</summary>
    private void Move(int size)
    {
        var moved = new byte[size];
        var offset = 0;
        for (var i = 0; i < Count; i++)
        {
            ref var slot = ref slots[(head + i) % slots.Length];
            buffer.AsSpan(slot.Offset, slot.Length).CopyTo(moved.AsSpan(offset));
            slot = new Slot(offset, slot.Length);
            offset += slot.Length;
        }
        buffer = moved;
        lent = false;
    }

    private readonly record struct Slot(int Offset, int Length);
}
