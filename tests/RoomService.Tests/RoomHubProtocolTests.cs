/*
 * Holds RoomHubProtocol to the behaviour of SignalR's MessagePack protocol, which serves as the
 * reference in both directions. For writing, the same message goes through both protocols and the
 * bytes must be equal. For reading, frames built by the stock writer or by hand go through both
 * parsers, and Outcome turns each result into text that can be compared, whether it is a message,
 * an incomplete read or an exception. TryParseRaiseEvent is also called directly, since equal
 * outcomes alone would not show which path read the frame.
 */
using System.Buffers;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Server;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;
using Xunit;

namespace LudoTarang.RoomService.Tests;

public class RoomHubProtocolTests
{
    /// <summary>
    /// Room is built over this same instance, so the reference and the protocol that Room falls
    /// back on have identical options.
    /// </summary>
    private static readonly MessagePackHubProtocol Stock = new(Options.Create(new MessagePackHubProtocolOptions()));
    private static readonly RoomHubProtocol Room = new(Stock);

    private static byte[] Written(IHubProtocol protocol, HubMessage message)
    {
        var output = new ArrayBufferWriter<byte>();
        protocol.WriteMessage(message, output);
        return output.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The message index is added to each byte, so messages of equal length still differ and a
    /// swapped pair would be noticed: lengths 2, 2 give 0, 7 and 1, 8.
    /// </summary>
    private static ReadOnlyMemory<byte>[] Batch(params int[] lengths) =>
        [.. lengths.Select((length, i) => new ReadOnlyMemory<byte>([.. Enumerable.Range(0, length).Select(b => (byte)(b * 7 + i))]))];

    /// <summary>
    /// The values sit on both sides of the points where MessagePack changes its encoding. An
    /// integer up to 127 fits in one byte and then grows at 128, 256, 65,536 and 4,294,967,296;
    /// binary data changes its header at 256 and 65,536 bytes; an array header changes from 15 to
    /// 16 items. A new hand-written encoding branch needs a row on each side of its limit.
    /// </summary>
    public static TheoryData<long, int[], long> Batches => new()
    {
        { 1, [20], 0 },
        { 127, [0], 127 },
        { 128, [255, 256], 128 },
        { 255, [1, 2, 3], 256 },
        { 65_535, [65_535], 65_536 },
        { 65_536, [65_536], 4_294_967_295 },
        { 4_294_967_296, [70_000], long.MaxValue },
        { 42, [.. Enumerable.Repeat(9, 15)], 3 },
        { 43, [.. Enumerable.Repeat(9, 16)], 3 },
        { 44, [.. Enumerable.Repeat(3, 256)], 3 },
        // A frame whose length prefix takes one, two and three bytes.
        { 5, [100], 5 },
        { 5, [200], 5 },
        { 5, [20_000], 5 },
        { 5, [], 5 },
    };

    // A member's batch is written by hand for speed; any byte that differs from what the MessagePack
    // protocol writes would break every client.
    [Theory]
    [MemberData(nameof(Batches))]
    public void A_batch_of_room_messages_is_written_as_the_MessagePack_protocol_writes_it(long startSeq, int[] lengths, long lastClientSeq)
    {
        // A batch can reach the protocol as an ordinary invocation or as a BatchMessage, and it
        // can be written to a buffer or returned as bytes. The three comparisons below tie each of
        // these routes to the same stock bytes.
        var message = new InvocationMessage(HubNames.Messages, [startSeq, Batch(lengths), lastClientSeq]);
        var own = new BatchMessage { StartSeq = startSeq, Messages = Batch(lengths), LastClientSeq = lastClientSeq };

        Assert.Equal(Written(Stock, message), Written(Room, message));
        Assert.Equal(Written(Stock, message), Written(Room, own));
        Assert.Equal(Written(Stock, message), Room.GetMessageBytes(own).ToArray());
    }

    [Fact]
    public void Other_messages_and_other_shapes_are_left_to_the_MessagePack_protocol()
    {
        // Several of these come close to a batch: the target is right, but the payload is an array
        // of byte arrays, or there is an invocation id or a stream id. A fast path that checked
        // the target alone would drop or misread those parts.
        HubMessage[] messages =
        [
            new InvocationMessage(HubNames.Rejected, [7L, "event refused"]),
            new InvocationMessage(HubNames.Messages, [1L, new[] { new byte[] { 1, 2 } }, 0L]),
            new InvocationMessage("7", HubNames.Messages, [1L, Batch(2), 0L]),
            new InvocationMessage(null, HubNames.Messages, [1L, Batch(2), 0L], ["s1"]),
            new CompletionMessage("3", null, 5, true),
            PingMessage.Instance,
        ];
        foreach (var message in messages)
        {
            Assert.Equal(Written(Stock, message), Written(Room, message));
        }
    }

    // The room hub's own parameter list, as SignalR's binder hands it out: one list for every call.
    private sealed class HubBinder : IInvocationBinder
    {
        /// <summary>
        /// The types are taken from the hub method by reflection, so a changed signature reaches
        /// both parsers here without an edit to the binder.
        /// </summary>
        private static readonly Type[] Raise = [.. typeof(RoomHub).GetMethod(nameof(RoomHub.RaiseEvent))!.GetParameters().Select(p => p.ParameterType)];
        private static readonly Type[] Ping = [.. typeof(RoomHub).GetMethod(nameof(RoomHub.Ping))!.GetParameters().Select(p => p.ParameterType)];

        /// <summary>
        /// The match is case-sensitive, so "raiseevent" throws just as an unknown name does. The
        /// stock protocol reports such a throw as a binding failure message, which Room has to
        /// reproduce.
        /// </summary>
        public IReadOnlyList<Type> GetParameterTypes(string methodName) => methodName switch
        {
            nameof(RoomHub.RaiseEvent) => Raise,
            nameof(RoomHub.Ping) => Ping,
            _ => throw new HubException("Method does not exist."),
        };

        /// <summary>
        /// The frames read in these tests are invocations and pings, which need neither a return
        /// type nor a stream item type; the two methods only complete the interface.
        /// </summary>
        public Type GetReturnType(string invocationId) => typeof(object);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }

    private static readonly HubBinder Binder = new();

    /// <summary>
    /// A delegate of its own is needed because the writer is a ref struct that must be passed by
    /// reference; with a copy, the caller's writer would not advance.
    /// </summary>
    private delegate void Body(ref MessagePack.MessagePackWriter w);

    // A frame as a client could send it: the body written by hand, behind its length prefix.
    private static byte[] Frame(Body body)
    {
        var payload = new ArrayBufferWriter<byte>();
        var writer = new MessagePack.MessagePackWriter(payload);
        body(ref writer);
        // The writer hands its last bytes to the payload only on Flush; without it WrittenCount
        // would be too small and the prefix wrong.
        writer.Flush();
        var frame = new List<byte>();
        var length = payload.WrittenCount;
        // The prefix holds seven bits per byte, lowest first, with the top bit set while more
        // follow. A length of 300 gives 44 with the top bit set, 172, and then 2. The loop runs at
        // least once, so a length of zero still gets its one byte.
        do
        {
            frame.Add((byte)(length > 0x7f ? (length & 0x7f) | 0x80 : length));
            length >>= 7;
        }
        while (length > 0);
        frame.AddRange(payload.WrittenSpan.ToArray());
        return [.. frame];
    }

    /// <summary>
    /// Lays out an invocation: message type 1, no headers, no invocation id, the target, the
    /// arguments and, with six items, an empty list of stream ids. With five items that list is
    /// left out, and the array header must agree or the frame is malformed.
    /// </summary>
    private static byte[] Raise(Body arguments, int items = 6) => Frame((ref w) =>
    {
        w.WriteArrayHeader(items);
        w.Write(1);
        w.WriteMapHeader(0);
        w.WriteNil();
        w.Write("RaiseEvent");
        arguments(ref w);
        if (items == 6)
        {
            w.WriteArrayHeader(0);
        }
    });

    /// <summary>
    /// Code, receivers and caching are int although the hub takes bytes, so that values such as 256
    /// and -1 can be put on the wire.
    /// </summary>
    private static Body Arguments(long seq, long ack, int code, byte[]? data, int receivers, int caching) => (ref w) =>
    {
        w.WriteArrayHeader(6);
        w.Write(seq);
        w.Write(ack);
        w.Write(code);
        w.Write(data);
        w.Write(receivers);
        w.Write(caching);
    };

    private static byte[] Bytes(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 13))];

    /// <summary>
    /// The arguments are written by their runtime type, so callers cast to long and byte to match
    /// what the hub method takes.
    /// </summary>
    private static byte[] StockRaise(params object?[] arguments) => Written(Stock, new InvocationMessage("RaiseEvent", arguments));

    /// <summary>Frames the room protocol reads itself (true) or leaves to the stock protocol (false).</summary>
    public static TheoryData<string, byte[], bool> RaiseFrames => new()
    {
        { "as the client writes it", StockRaise(1L, 0L, (byte)51, Bytes(20), (byte)0, (byte)0), true },
        { "numbers at encoding boundaries", StockRaise(127L, 128L, (byte)255, Bytes(1), (byte)255, (byte)255), true },
        { "large numbers", StockRaise(long.MaxValue, 4_294_967_296L, (byte)0, Bytes(0), (byte)1, (byte)2), true },
        { "negative numbers", StockRaise(-1L, long.MinValue, (byte)1, Bytes(3), (byte)1, (byte)1), true },
        { "no data", StockRaise(5L, 4L, (byte)1, null, (byte)0, (byte)0), true },
        { "data in bin16", StockRaise(5L, 4L, (byte)1, Bytes(300), (byte)0, (byte)0), true },
        { "data in bin32 behind a three-byte prefix", StockRaise(5L, 4L, (byte)1, Bytes(70_000), (byte)0, (byte)0), true },
        { "five items, no stream ids", Raise(Arguments(9, 8, 51, Bytes(4), 0, 1), items: 5), true },
        { "a number in a wider form than needed", Raise((ref w) => { w.WriteArrayHeader(6); w.WriteUInt64(5); w.WriteInt32(3); w.WriteUInt16(51); w.Write(Bytes(2)); w.WriteInt64(1); w.WriteUInt8(0); }), true },
        { "data as a string", Raise((ref w) => { w.WriteArrayHeader(6); w.Write(5L); w.Write(3L); w.Write(51); w.Write("abc"); w.Write(0); w.Write(0); }), true },
        { "headers", Written(Stock, new InvocationMessage(null, "RaiseEvent", [1L, 0L, (byte)51, Bytes(2), (byte)0, (byte)0], null) { Headers = new Dictionary<string, string> { ["h"] = "v" } }), false },
        { "an invocation id", Written(Stock, new InvocationMessage("1", "RaiseEvent", [1L, 0L, (byte)51, Bytes(2), (byte)0, (byte)0])), false },
        { "stream ids", Written(Stock, new InvocationMessage(null, "RaiseEvent", [1L, 0L, (byte)51, Bytes(2), (byte)0, (byte)0], ["s1"])), false },
        { "another method", Written(Stock, new InvocationMessage("Ping", [1L, 2L])), false },
        { "an unknown method", Written(Stock, new InvocationMessage("Nope", [1L])), false },
        { "the method in other letters", Written(Stock, new InvocationMessage("raiseevent", [1L, 0L, (byte)51, Bytes(2), (byte)0, (byte)0])), false },
        { "too few arguments", Written(Stock, new InvocationMessage("RaiseEvent", [1L, 0L, (byte)51, Bytes(2), (byte)0])), false },
        { "too many arguments", Written(Stock, new InvocationMessage("RaiseEvent", [1L, 0L, (byte)51, Bytes(2), (byte)0, (byte)0, (byte)0])), false },
        { "a byte out of range", Raise(Arguments(1, 0, 256, Bytes(2), 0, 0)), false },
        { "a negative byte", Raise(Arguments(1, 0, 51, Bytes(2), -1, 0)), false },
        { "a number that is a string", Raise((ref w) => { w.WriteArrayHeader(6); w.Write(1L); w.Write("x"); w.Write(51); w.Write(Bytes(2)); w.Write(0); w.Write(0); }), false },
        { "data that is a number", Raise((ref w) => { w.WriteArrayHeader(6); w.Write(1L); w.Write(0L); w.Write(51); w.Write(7); w.Write(0); w.Write(0); }), false },
        { "a message of another type", Written(Stock, PingMessage.Instance), false },
        { "the invocation cut short", Frame((ref w) => { w.WriteArrayHeader(6); w.Write(1); w.WriteMapHeader(0); w.WriteNil(); w.Write("RaiseEvent"); w.WriteArrayHeader(6); w.Write(1L); }), false },
        { "its header cut short", Frame((ref w) => { w.WriteArrayHeader(6); w.Write(1); }), false },
    };

    // What a protocol made of a frame: the message with every argument and its type, what was left, or what it threw.
    private static string Outcome(IHubProtocol protocol, ReadOnlySequence<byte> input)
    {
        // An exception counts as an outcome too, because Room must fail on the same frames as the
        // stock protocol. Only its type is compared, not its message.
        try
        {
            // The parser moves input past what it consumed, so the length reported in each result
            // also shows whether both protocols took the same number of bytes.
            if (!protocol.TryParseMessage(ref input, Binder, out var message))
            {
                return $"incomplete, {input.Length} left";
            }
            // Argument types are part of the text because a long 5 and a byte 5 would otherwise
            // look alike. Byte arrays are spelled out in hex, since their own ToString gives only
            // the type name.
            var described = message switch
            {
                InvocationBindingFailureMessage failure => $"binding failure {failure.InvocationId} {failure.Target}",
                InvocationMessage invocation => $"invocation {invocation.InvocationId} {invocation.Target} [{string.Join(", ", invocation.Arguments.Select(a => a is byte[] bytes ? "byte[] " + Convert.ToHexString(bytes) : a?.GetType().Name + " " + a))}]"
                    + $" headers {string.Join(",", invocation.Headers ?? new Dictionary<string, string>())} streams {string.Join(",", invocation.StreamIds ?? [])}",
                _ => message.GetType().Name,
            };
            return $"{described}, {input.Length} left";
        }
        catch (Exception e)
        {
            return "threw " + e.GetType().Name;
        }
    }

    // The same bytes in segments of the given size, as a pipe may hand them over.
    private static ReadOnlySequence<byte> Segmented(byte[] bytes, int size)
    {
        var chunks = bytes.Chunk(size).ToArray();
        // Input no longer than one segment needs no chain, and a sequence over the array describes
        // it fully.
        if (chunks.Length < 2)
        {
            return new ReadOnlySequence<byte>(bytes);
        }
        var first = new Chunk(chunks[0], 0);
        var last = first;
        foreach (var chunk in chunks.Skip(1))
        {
            // Append returns the new tail; last has to follow it, or the next chunk would replace
            // the link just made.
            last = last.Append(chunk);
        }
        // The end position counts within the last segment, not from the start of the whole
        // sequence.
        return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
    }

    private sealed class Chunk : ReadOnlySequenceSegment<byte>
    {
        public Chunk(ReadOnlyMemory<byte> memory, long runningIndex)
        {
            Memory = memory;
            RunningIndex = runningIndex;
        }

        public Chunk Append(ReadOnlyMemory<byte> memory)
        {
            // RunningIndex is the number of bytes before a segment. With segments of three bytes
            // the third starts at 6; a wrong value would give the sequence a wrong length and
            // wrong slices.
            var next = new Chunk(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }

    // A client's room event is read by hand for speed; it must come out as the stock protocol makes it, and
    // anything the stock protocol answers otherwise (a binding failure, an error) must be left to it.
    [Theory]
    [MemberData(nameof(RaiseFrames))]
    public void A_room_event_is_read_as_the_MessagePack_protocol_reads_it(string shape, byte[] frame, bool readByHand)
    {
        // The frame twice over: what is read is exactly one frame.
        var twice = frame.Concat(frame).ToArray();
        var input = new ReadOnlySequence<byte>(twice);

        // Checks the hand-written path on its own. If it turned down a frame it should read, the
        // stock protocol would take over and the outcomes below would still agree.
        Assert.True(readByHand == Room.TryParseRaiseEvent(ref input, Binder, out _), shape);
        // A frame read by hand leaves exactly its copy behind. One that is turned down must leave
        // the input untouched, or the stock protocol would start in the middle of it.
        Assert.Equal(readByHand ? frame.Length : twice.Length, input.Length);
        Assert.Equal(Outcome(Stock, new ReadOnlySequence<byte>(twice)), Outcome(Room, new ReadOnlySequence<byte>(twice)));
        // Segments of one byte split every number, length prefix and string across a boundary,
        // while 3 and 64 leave some values whole and cut others.
        foreach (var size in new[] { 1, 3, 64 })
        {
            Assert.Equal(Outcome(Stock, Segmented(twice, size)), Outcome(Room, Segmented(twice, size)));
        }
    }

    [Fact]
    public void A_room_event_not_yet_whole_is_waited_for_as_the_MessagePack_protocol_waits()
    {
        // The numbers 300 and 299 take several bytes each, and 200 bytes of data push the frame
        // past 127, so its prefix has two bytes. The cuts therefore fall inside the prefix, the
        // numbers and the data.
        var frame = StockRaise(300L, 299L, (byte)51, Bytes(200), (byte)0, (byte)0);
        for (var cut = 0; cut < frame.Length; cut++)
        {
            // The cut runs from 0, no input at all, to one byte short of the frame, so the frame
            // is incomplete in every round.
            var part = new ReadOnlySequence<byte>(frame, 0, cut);
            Assert.Equal(Outcome(Stock, part), Outcome(Room, part));
        }
    }
}
