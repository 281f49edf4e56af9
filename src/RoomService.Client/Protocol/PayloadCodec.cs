/*
 * Turns loosely typed values into MessagePack bytes and back. Encode and Decode each start a
 * recursive walk, Write and Read, which pass the writer or reader by reference so nested values
 * continue at the same position, and carry a depth that limits nesting. Malformed input surfaces
 * from Decode as FormatException, while a value that cannot be encoded raises ArgumentException
 * from Encode. The property helpers run the same codec over each value of a dictionary, keeping
 * its keys as they are.
 */
using System.Buffers;
using System.Collections;
using MessagePack;

namespace LudoTarang.RoomService.Protocol;

/// <summary>
/// Encodes event contents, call arguments and property values. Integers come back as int
/// (long when out of range) whatever width they were sent with; int[] and string[] keep
/// their array type; other lists come back as object?[], maps as Dictionary&lt;string, object?&gt;.
/// </summary>
public static class PayloadCodec
{
    /// <summary>
    /// These type codes are part of the encoded bytes, so Write and Read must agree on them and
    /// data encoded under one numbering cannot be read under another.
    /// </summary>
    private const sbyte IntArrayExt = 1;
    private const sbyte StringArrayExt = 2;
    /// <summary>
    /// The outermost value has depth 0, so a scalar inside 16 nested lists is accepted and one
    /// inside 17 is refused, on both encoding and decoding.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>
    /// The same single byte that Encode(null) yields, held in one shared array.
    /// </summary>
    public static readonly byte[] Nil = [MessagePackCode.Nil];

    public static byte[] Encode(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        var writer = new MessagePackWriter(buffer);
        Write(ref writer, value, 0);
        // The writer buffers what it writes; without the flush WrittenSpan would miss the last
        // bytes.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Throws <see cref="FormatException"/> for data that is not a payload.</summary>
    public static object? Decode(ReadOnlyMemory<byte> data)
    {
        try
        {
            var reader = new MessagePackReader(data);
            var value = Read(ref reader, 0);
            // A payload is exactly one value: two nil bytes in a row decode the first and are then
            // refused here.
            if (!reader.End)
            {
                throw new FormatException("Trailing bytes after payload.");
            }
            return value;
        }
        catch (MessagePackSerializationException e)
        {
            throw new FormatException("Malformed payload.", e);
        }
        catch (Exception e) when (e is EndOfStreamException or OverflowException or InvalidOperationException)
        {
            throw new FormatException("Malformed payload.", e);
        }
    }

    /// <summary>
    /// The return value must be checked, since a null value with true is a properly encoded nil.
    /// </summary>
    public static bool TryDecode(ReadOnlyMemory<byte> data, out object? value)
    {
        try
        {
            value = Decode(data);
            return true;
        }
        catch (FormatException)
        {
            value = null;
            return false;
        }
    }

    public static Dictionary<string, byte[]> EncodeProperties(IReadOnlyDictionary<string, object?>? props)
    {
        var result = new Dictionary<string, byte[]>();
        if (props is not null)
        {
            foreach (var (key, value) in props)
            {
                result[key] = Encode(value);
            }
        }
        return result;
    }

    public static Dictionary<string, object?> DecodeProperties(IReadOnlyDictionary<string, byte[]>? props)
    {
        var result = new Dictionary<string, object?>();
        if (props is not null)
        {
            foreach (var (key, value) in props)
            {
                // An entry that does not decode is left out and the others are kept; an encoded
                // nil stays, as a key with a null value.
                if (TryDecode(value, out var decoded))
                {
                    result[key] = decoded;
                }
            }
        }
        return result;
    }

    private static void Write(ref MessagePackWriter writer, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new ArgumentException("Payload nested too deeply.");
        }
        // Order matters: byte[], int[] and string[] are also IList, so they must be matched before
        // the general list case or they would lose their array type.
        switch (value)
        {
            case null: writer.WriteNil(); break;
            case bool b: writer.Write(b); break;
            case byte v: writer.Write(v); break;
            case sbyte v: writer.Write(v); break;
            case short v: writer.Write(v); break;
            case ushort v: writer.Write(v); break;
            case int v: writer.Write(v); break;
            case uint v: writer.Write(v); break;
            case long v: writer.Write(v); break;
            case ulong v: writer.Write(v); break;
            case float v: writer.Write(v); break;
            case double v: writer.Write(v); break;
            case string s: writer.Write(s); break;
            case byte[] bytes: writer.Write(bytes); break;
            // The extension body is itself a complete MessagePack array, header included, which
            // Read opens with a second reader.
            case int[] ints:
                writer.WriteExtensionFormat(new ExtensionResult(IntArrayExt, new ReadOnlySequence<byte>(EncodeArray(ints))));
                break;
            case string[] strings:
                writer.WriteExtensionFormat(new ExtensionResult(StringArrayExt, new ReadOnlySequence<byte>(EncodeArray(strings))));
                break;
            case IDictionary dict:
                writer.WriteMapHeader(dict.Count);
                foreach (DictionaryEntry entry in dict)
                {
                    // Read restores maps with string keys, so another key type is refused. The
                    // exception leaves Encode before any bytes are returned.
                    if (entry.Key is not string key)
                    {
                        throw new ArgumentException("Only text keys are supported in payload maps.");
                    }
                    writer.Write(key);
                    Write(ref writer, entry.Value, depth + 1);
                }
                break;
            case IList list:
                writer.WriteArrayHeader(list.Count);
                foreach (var item in list)
                {
                    Write(ref writer, item, depth + 1);
                }
                break;
            default:
                throw new ArgumentException($"Unsupported payload type {value.GetType().Name}.");
        }
    }

    /// <summary>
    /// Needs its own buffer because an extension's header states the body length, which is known
    /// only once the body is written.
    /// </summary>
    private static byte[] EncodeArray(IList items)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var inner = new MessagePackWriter(buffer);
        inner.WriteArrayHeader(items.Count);
        foreach (var item in items)
        {
            Write(ref inner, item, 1);
        }
        inner.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Consumes exactly one value, including everything nested in it, and leaves the reader at the
    /// next one; the array and map loops depend on this.
    /// </summary>
    private static object? Read(ref MessagePackReader reader, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new FormatException("Payload nested too deeply.");
        }
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                return null;
            case MessagePackType.Boolean:
                return reader.ReadBoolean();
            case MessagePackType.Integer:
                // Only this code can hold numbers above long.MaxValue, on which ReadInt64 would
                // overflow. Those come back as ulong; 3,000,000,000 comes back as long and 5 as
                // int.
                if (reader.NextCode == MessagePackCode.UInt64)
                {
                    var u = reader.ReadUInt64();
                    return u <= long.MaxValue ? NarrowInteger((long)u) : u;
                }
                return NarrowInteger(reader.ReadInt64());
            case MessagePackType.Float:
                // Floating-point values keep the width they were written with, so a float does not
                // come back as a double.
                if (reader.NextCode == MessagePackCode.Float32)
                {
                    return reader.ReadSingle();
                }
                return reader.ReadDouble();
            case MessagePackType.String:
                return reader.ReadString();
            case MessagePackType.Binary:
                // Copies the bytes out, so the result does not share memory with the input.
                return reader.ReadBytes()?.ToArray() ?? [];
            case MessagePackType.Array:
                {
                    var count = reader.ReadArrayHeader();
                    var items = new object?[count];
                    for (var i = 0; i < count; i++)
                    {
                        items[i] = Read(ref reader, depth + 1);
                    }
                    return items;
                }
            case MessagePackType.Map:
                {
                    var count = reader.ReadMapHeader();
                    var map = new Dictionary<string, object?>(count);
                    for (var i = 0; i < count; i++)
                    {
                        // A nil key is refused, while a repeated key is accepted and its last
                        // value wins.
                        var key = reader.ReadString() ?? throw new FormatException("Null map key.");
                        map[key] = Read(ref reader, depth + 1);
                    }
                    return map;
                }
            case MessagePackType.Extension:
                {
                    var ext = reader.ReadExtensionFormat();
                    var inner = new MessagePackReader(ext.Data);
                    var count = inner.ReadArrayHeader();
                    switch (ext.TypeCode)
                    {
                        case IntArrayExt:
                            {
                                var ints = new int[count];
                                for (var i = 0; i < count; i++)
                                {
                                    // An element outside the int range overflows here, which
                                    // Decode reports as a malformed payload.
                                    ints[i] = inner.ReadInt32();
                                }
                                return ints;
                            }
                        case StringArrayExt:
                            {
                                var strings = new string[count];
                                for (var i = 0; i < count; i++)
                                {
                                    // Null elements of a string[] are written as nil and come back
                                    // as null; the operator only quiets the compiler.
                                    strings[i] = inner.ReadString()!;
                                }
                                return strings;
                            }
                        default:
                            throw new FormatException($"Unknown payload extension {ext.TypeCode}.");
                    }
                }
            default:
                throw new FormatException("Unknown payload type.");
        }
    }

    /// <summary>
    /// The cast to object is needed: without it both branches would convert to long, and small
    /// numbers would be boxed as long instead of int.
    /// </summary>
    private static object NarrowInteger(long v) => v is >= int.MinValue and <= int.MaxValue ? (object)(int)v : v;
}
