using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using LudoTarang.RoomService.Protocol;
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
        if (AsBatch(message) is { } batch)
        {
            WriteBatch(batch.StartSeq, batch.Messages, batch.LastClientSeq, output);
            return;
        }
        inner.WriteMessage(message, output);
    }

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);

    private static (long StartSeq, ReadOnlyMemory<byte>[] Messages, long LastClientSeq)? AsBatch(HubMessage message) =>
        message is InvocationMessage { InvocationId: null, Headers: null, StreamIds: null, Target: HubNames.Messages, Arguments: [long start, ReadOnlyMemory<byte>[] messages, long last] }
            ? (start, messages, last)
            : null;

    /// <summary>[1, {}, nil, "Messages", [startSeq, [bin...], lastClientSeq], []] behind its length prefix.</summary>
    internal static void WriteBatch(long startSeq, ReadOnlyMemory<byte>[] messages, long lastClientSeq, IBufferWriter<byte> output)
    {
        var length = 4 + 1 + Target.Length + 1 + IntegerLength(startSeq) + ArrayHeaderLength(messages.Length) + IntegerLength(lastClientSeq) + 1;
        foreach (var m in messages)
        {
            length += BinHeaderLength(m.Length) + m.Length;
        }
        var prefix = LengthPrefixLength(length);
        var span = output.GetSpan(prefix + length);
        var at = WriteLengthPrefix(span, length);
        span[at++] = 0x96;
        span[at++] = 0x01;
        span[at++] = 0x80;
        span[at++] = 0xc0;
        span[at++] = (byte)(0xa0 | Target.Length);
        Target.CopyTo(span[at..]);
        at += Target.Length;
        span[at++] = 0x93;
        at += WriteInteger(span[at..], startSeq);
        at += WriteArrayHeader(span[at..], messages.Length);
        foreach (var m in messages)
        {
            at += WriteBinHeader(span[at..], m.Length);
            m.Span.CopyTo(span[at..]);
            at += m.Length;
        }
        at += WriteInteger(span[at..], lastClientSeq);
        span[at++] = 0x90;
        output.Advance(at);
    }

    private static int LengthPrefixLength(int length)
    {
        var n = 1;
        while ((length >>= 7) > 0)
        {
            n++;
        }
        return n;
    }

    private static int WriteLengthPrefix(Span<byte> span, int length)
    {
        var at = 0;
        do
        {
            var b = (byte)(length & 0x7f);
            length >>= 7;
            span[at++] = length > 0 ? (byte)(b | 0x80) : b;
        }
        while (length > 0);
        return at;
    }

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

    // The smallest form, as the MessagePack writer picks it for a 64-bit integer.
    private static int WriteInteger(Span<byte> span, long value)
    {
        switch (IntegerLength(value))
        {
            case 1:
                span[0] = unchecked((byte)value);
                return 1;
            case 2:
                span[0] = value >= 0 ? (byte)0xcc : (byte)0xd0;
                span[1] = unchecked((byte)value);
                return 2;
            case 3:
                span[0] = value >= 0 ? (byte)0xcd : (byte)0xd1;
                BinaryPrimitives.WriteUInt16BigEndian(span[1..], unchecked((ushort)value));
                return 3;
            case 5:
                span[0] = value >= 0 ? (byte)0xce : (byte)0xd2;
                BinaryPrimitives.WriteUInt32BigEndian(span[1..], unchecked((uint)value));
                return 5;
            default:
                span[0] = value >= 0 ? (byte)0xcf : (byte)0xd3;
                BinaryPrimitives.WriteUInt64BigEndian(span[1..], unchecked((ulong)value));
                return 9;
        }
    }

    private static int ArrayHeaderLength(int count) => count <= 15 ? 1 : count <= ushort.MaxValue ? 3 : 5;

    private static int WriteArrayHeader(Span<byte> span, int count)
    {
        if (count <= 15)
        {
            span[0] = (byte)(0x90 | count);
            return 1;
        }
        if (count <= ushort.MaxValue)
        {
            span[0] = 0xdc;
            BinaryPrimitives.WriteUInt16BigEndian(span[1..], (ushort)count);
            return 3;
        }
        span[0] = 0xdd;
        BinaryPrimitives.WriteUInt32BigEndian(span[1..], (uint)count);
        return 5;
    }

    private static int BinHeaderLength(int length) => length <= byte.MaxValue ? 2 : length <= ushort.MaxValue ? 3 : 5;

    private static int WriteBinHeader(Span<byte> span, int length)
    {
        if (length <= byte.MaxValue)
        {
            span[0] = 0xc4;
            span[1] = (byte)length;
            return 2;
        }
        if (length <= ushort.MaxValue)
        {
            span[0] = 0xc5;
            BinaryPrimitives.WriteUInt16BigEndian(span[1..], (ushort)length);
            return 3;
        }
        span[0] = 0xc6;
        BinaryPrimitives.WriteUInt32BigEndian(span[1..], (uint)length);
        return 5;
    }
}
