using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// Live connections by connection id, with a count that is free to read: every round-trip probe
/// reads it, and a ConcurrentDictionary's own count takes all of its locks.
/// </summary>
internal sealed class ConnectionTable<T>
    where T : class
{
    private readonly ConcurrentDictionary<string, T> items = new();
    private int count;

    public int Count => Volatile.Read(ref count);

    public ICollection<T> Values => items.Values;

    public T? Find(string connectionId) => items.GetValueOrDefault(connectionId);

    public bool Contains(string connectionId) => items.ContainsKey(connectionId);

    public void Set(string connectionId, T value)
    {
        while (true)
        {
            if (items.TryAdd(connectionId, value))
            {
                Interlocked.Increment(ref count);
                return;
            }
            if (items.TryGetValue(connectionId, out var old) && items.TryUpdate(connectionId, value, old))
            {
                return;
            }
        }
    }

    public bool TryRemove(string connectionId, [MaybeNullWhen(false)] out T value)
    {
        if (!items.TryRemove(connectionId, out value))
        {
            return false;
        }
        Interlocked.Decrement(ref count);
        return true;
    }
}
