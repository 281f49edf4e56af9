using LudoTarang.RoomService.Server;
using Xunit;

namespace LudoTarang.RoomService.Tests;

public class MessageRingTests
{
    private static byte[] Message(int id, int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)(id * 31 + i);
        }
        return bytes;
    }

    private static byte[][] Contents(MessageRing ring, int offset = 0)
    {
        var batch = new ReadOnlyMemory<byte>[ring.Count - offset];
        ring.CopyTo(offset, batch);
        ring.Return();
        return [.. batch.Select(m => m.ToArray())];
    }

    // Appends and drops in patterns that wrap the buffer, outgrow it, empty it and shrink it back,
    // checked against a plain queue after every step.
    [Theory]
    [InlineData(1, 40, 3)]
    [InlineData(2, 300, 5)]
    [InlineData(3, 5000, 2)]
    [InlineData(4, 70_000, 2)]
    public void Keeps_every_queued_message_whole_and_in_order(int seed, int maxLength, int maxDrop)
    {
        var random = new Random(seed);
        var ring = new MessageRing();
        var model = new Queue<byte[]>();
        for (var step = 0; step < 2000; step++)
        {
            if (random.Next(2) > 0 || model.Count == 0)
            {
                var message = Message(step, random.Next(1, maxLength));
                ring.Add(message);
                model.Enqueue(message);
            }
            else
            {
                var n = Math.Min(model.Count, random.Next(1, maxDrop + 1));
                if (random.Next(2) == 0)
                {
                    ring.RemoveSent(n);
                }
                else
                {
                    ring.RemoveFirst(n);
                }
                for (var i = 0; i < n; i++)
                {
                    model.Dequeue();
                }
            }
            Assert.Equal(model.Count, ring.Count);
            Assert.Equal(model.Sum(m => (long)m.Length), ring.Bytes);
            if (step % 7 == 0)
            {
                AssertSame(model.ToArray(), Contents(ring));
            }
        }
        for (var i = 0; i < 3; i++)
        {
            var message = Message(i, maxLength / 2);
            ring.Add(message);
            model.Enqueue(message);
        }
        AssertSame(model.Skip(1).ToArray(), Contents(ring, 1));
    }

    private static void AssertSame(byte[][] expected, byte[][] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(expected[i].AsSpan().SequenceEqual(actual[i]), $"message {i} of {expected.Length} differs");
        }
    }

    // A batch handed out is read by a socket write that may finish after its messages were dropped
    // (a slow member's overflow, a fresh connection): the bytes it points at must not change meanwhile.
    [Theory]
    [InlineData("overflow")]
    [InlineData("clear")]
    [InlineData("acknowledged before it")]
    public void A_batch_handed_out_keeps_its_bytes_until_returned(string drop)
    {
        var ring = new MessageRing();
        for (var i = 0; i < 6; i++)
        {
            ring.Add(Message(i, 100));
        }
        var batch = new ReadOnlyMemory<byte>[3];
        ring.CopyTo(3, batch);
        var before = batch.Select(m => m.ToArray()).ToArray();
        switch (drop)
        {
            case "overflow":
                ring.RemoveFirst(5);
                break;
            case "clear":
                ring.Clear();
                break;
            default:
                ring.RemoveSent(3);
                break;
        }
        // Enough new messages to reuse every byte the buffer had, and to wrap and grow it.
        for (var i = 0; i < 50; i++)
        {
            ring.Add(Message(100 + i, 90 + i));
        }
        AssertSame(before, [.. batch.Select(m => m.ToArray())]);
        ring.Return();
    }
}
