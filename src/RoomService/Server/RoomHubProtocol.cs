using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using LudoTarang.RoomService.Protocol;
using MessagePack;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// MessagePack as SignalR speaks it, with two shortcuts for the calls every room message makes. A member's
/// batch of room messages (the call every delivery is, handed over as a <see cref="BatchMessage"/>) is written
/// straight into the connection's pipe, byte for byte the frame the MessagePack protocol writes for the
/// <c>Messages</c> call it stands for. A client's room event (<c>RaiseEvent</c>) in its
/// usual shape is read straight into its arguments; the general path looked up a formatter per argument. Every
/// other message, and any frame of another shape or that does not read, goes through the stock protocol.
/// </summary>
internal sealed class RoomHubProtocol(IHubProtocol inner) : IHubProtocol
{
    private static readonly byte[] Target = System.Text.Encoding.UTF8.GetBytes(HubNames.Messages);

    public string Name => inner.Name;

    public int Version => inner.Version;

    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (TryParseRaiseEvent(ref input, binder, out var raised))
        {
            message = raised;
            return true;
        }
        return inner.TryParseMessage(ref input, binder, out message);
    }

    private const string RaiseEvent = nameof(RoomHub.RaiseEvent);
    private static readonly byte[] RaiseEventUtf8 = System.Text.Encoding.UTF8.GetBytes(RaiseEvent);
    private static readonly Type[] RaiseEventTypes = [typeof(long), typeof(long), typeof(byte), typeof(byte[]), typeof(byte), typeof(byte)];
    // The hub's parameter list last seen to be RaiseEventTypes: the binder hands out the same list every call.
    private IReadOnlyList<Type>? boundTypes;

    /// <summary>
    /// [1, {}, nil, "RaiseEvent", [seq, ack, code, data, receivers, caching] (, [])] behind its length prefix, read as
    /// the stock protocol would read it. False, with the input untouched, for anything else: another message, headers, an
    /// invocation id, stream ids, a value that does not read as its parameter, a frame not yet complete.
    /// </summary>
    internal bool TryParseRaiseEvent(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out InvocationMessage? message)
    {
        message = null;
        if (!TryReadLengthPrefix(input, out var prefix, out var length) || input.Length - prefix < length)
        {
            return false;
        }
        var reader = new MessagePackReader(input.Slice(prefix, length));
        object?[] arguments;
        try
        {
            var items = reader.ReadArrayHeader();
            if (items is not (5 or 6) || reader.NextMessagePackType != MessagePackType.Integer || reader.ReadInt32() != HubProtocolConstants.InvocationMessageType
                || reader.NextMessagePackType != MessagePackType.Map || reader.ReadMapHeader() != 0 || !reader.TryReadNil()
                || reader.NextMessagePackType != MessagePackType.String || !reader.TryReadStringSpan(out var target) || !target.SequenceEqual(RaiseEventUtf8)
                || !BindsRaiseEvent(binder) || reader.NextMessagePackType != MessagePackType.Array || reader.ReadArrayHeader() != RaiseEventTypes.Length)
            {
                return false;
            }
            arguments = [reader.ReadInt64(), reader.ReadInt64(), reader.ReadByte(), reader.ReadBytes()?.ToArray(), reader.ReadByte(), reader.ReadByte()];
            if (items == 6 && (reader.NextMessagePackType != MessagePackType.Array || reader.ReadArrayHeader() != 0))
            {
                return false;
            }
        }
        catch (Exception)
        {
            // The stock protocol reads it again and answers as it always has (a binding failure, or the error).
            return false;
        }
        input = input.Slice(prefix + length);
        message = new InvocationMessage(null, RaiseEvent, arguments, null);
        return true;
    }

    private bool BindsRaiseEvent(IInvocationBinder binder)
    {
        IReadOnlyList<Type> types;
        try
        {
            types = binder.GetParameterTypes(RaiseEvent);
        }
        catch (Exception)
        {
            // A hub without the method: the stock protocol reports it.
            return false;
        }
        if (ReferenceEquals(types, boundTypes))
        {
            return true;
        }
        if (!types.SequenceEqual(RaiseEventTypes))
        {
            return false;
        }
        boundTypes = types;
        return true;
    }

    /// <summary>SignalR's binary framing: the length in 7-bit groups, low first, at most five bytes.</summary>
    private static bool TryReadLengthPrefix(ReadOnlySequence<byte> input, out int prefix, out long length)
    {
        var reader = new SequenceReader<byte>(input);
        length = 0;
        for (prefix = 0; prefix < 5; prefix++)
        {
            if (!reader.TryRead(out var b))
            {
                return false;
            }
            length |= (long)(b & 0x7f) << (7 * prefix);
            if ((b & 0x80) == 0)
            {
                prefix++;
                // Over 2 GB is the stock protocol's to refuse.
                return length <= int.MaxValue;
            }
        }
        return false;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output)
    {
        if (message is BatchMessage own)
        {
            WriteBatch(own.StartSeq, own.Messages, own.LastClientSeq, output);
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
