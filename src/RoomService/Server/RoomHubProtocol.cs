using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using LudoTarang.RoomService.Protocol;
using MessagePack;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// MessagePack as SignalR speaks it, with one shortcut: a member's batch of room messages (the call every
/// delivery is) is written straight into the connection's pipe, byte for byte the frame the MessagePack
/// protocol writes for it. That frame is written once per member and message, so the general path's
/// per-argument formatter lookups and its copy through a pooled buffer were a share of every delivery.
/// </summary>
internal sealed class RoomHubProtocol(IHubProtocol inner) : IHubProtocol
{
    private static readonly byte[] Target = System.Text.Encoding.UTF8.GetBytes(HubNames.Messages);

    public string Name => inner.Name;

    public int Version => inner.Version;

    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message) =>
        inner.TryParseMessage(ref input, binder, out message);

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output)
    {
        if (message is BatchMessage own)
        {
            WriteBatch(own.StartSeq, own.Messages, own.LastClientSeq, output);
            return;
        }
        if (AsBatch(message) is { } batch)
        {
            WriteBatch(batch.StartSeq, batch.Messages, batch.LastClientSeq, output);
            return;
        }
        inner.WriteMessage(message, output);
    }

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message)
    {
        if (message is not BatchMessage)
        {
            return inner.GetMessageBytes(message);
        }
        var bytes = new ArrayBufferWriter<byte>();
        WriteMessage(message, bytes);
        return bytes.WrittenMemory;
    }

    private static (long StartSeq, ReadOnlyMemory<byte>[] Messages, long LastClientSeq)? AsBatch(HubMessage message) =>
        message is InvocationMessage { InvocationId: null, Headers: null, StreamIds: null, Target: HubNames.Messages, Arguments: [long start, ReadOnlyMemory<byte>[] messages, long last] }
            ? (start, messages, last)
            : null;

    /// <summary>[1, {}, nil, "Messages", [startSeq, [bin...], lastClientSeq], []] behind its length prefix.</summary>
    internal static void WriteBatch(long startSeq, ReadOnlyMemory<byte>[] messages, long lastClientSeq, IBufferWriter<byte> output)
    {
        // The prefix comes first, so the body's length is worked out before MessagePack's writer writes it.
        var length = 4 + 1 + Target.Length + 1 + IntegerLength(startSeq) + ArrayHeaderLength(messages.Length) + IntegerLength(lastClientSeq) + 1;
        foreach (var m in messages)
        {
            length += BinHeaderLength(m.Length) + m.Length;
        }
        var span = output.GetSpan(5);
        var at = 0;
        do
        {
            var b = (byte)(length & 0x7f);
            length >>= 7;
            span[at++] = length > 0 ? (byte)(b | 0x80) : b;
        }
        while (length > 0);
        output.Advance(at);
        var writer = new MessagePackWriter(output);
        writer.WriteArrayHeader(6);
        writer.Write(HubProtocolConstants.InvocationMessageType);
        writer.WriteMapHeader(0);
        writer.WriteNil();
        writer.WriteString(Target);
        writer.WriteArrayHeader(3);
        writer.Write(startSeq);
        writer.WriteArrayHeader(messages.Length);
        foreach (var m in messages)
        {
            writer.Write(m.Span);
        }
        writer.Write(lastClientSeq);
        writer.WriteArrayHeader(0);
        writer.Flush();
    }

    // Sizes of the forms MessagePack's writer picks: the smallest for each value.
    private static int IntegerLength(long value) => value switch
    {
        >= 0 and <= 0x7f => 1,
        >= 0 and <= byte.MaxValue => 2,
        >= 0 and <= ushort.MaxValue => 3,
        >= 0 and <= uint.MaxValue => 5,
        >= 0 => 9,
        >= -32 => 1,
        >= sbyte.MinValue => 2,
        >= short.MinValue => 3,
        >= int.MinValue => 5,
        _ => 9,
    };

    private static int ArrayHeaderLength(int count) => count <= 15 ? 1 : count <= ushort.MaxValue ? 3 : 5;

    private static int BinHeaderLength(int length) => length <= byte.MaxValue ? 2 : length <= ushort.MaxValue ? 3 : 5;
}
