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
    private static readonly MessagePackHubProtocol Stock = new(Options.Create(new MessagePackHubProtocolOptions()));
    private static readonly RoomHubProtocol Room = new(Stock);

    private static byte[] Written(IHubProtocol protocol, HubMessage message)
    {
        var output = new ArrayBufferWriter<byte>();
        protocol.WriteMessage(message, output);
        return output.WrittenSpan.ToArray();
    }

    private static ReadOnlyMemory<byte>[] Batch(params int[] lengths) =>
        [.. lengths.Select((length, i) => new ReadOnlyMemory<byte>([.. Enumerable.Range(0, length).Select(b => (byte)(b * 7 + i))]))];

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
        var message = new InvocationMessage(HubNames.Messages, [startSeq, Batch(lengths), lastClientSeq]);

        Assert.Equal(Written(Stock, message), Written(Room, message));
    }

    [Fact]
    public void Other_messages_and_other_shapes_are_left_to_the_MessagePack_protocol()
    {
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
}
