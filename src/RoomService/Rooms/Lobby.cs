using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService.Rooms;

/// <summary>
/// The rooms of one lobby: the list, random join by expected properties, create, and join by name.
/// The list is published as changes: rooms touched since the last publish are compared with what
/// was published, so a publish costs what changed, not the whole list.
/// </summary>
public sealed class Lobby(Random random, long maxCacheBytes = long.MaxValue)
{
    private const string NameAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    // Insertion-ordered so random join fills the oldest waiting room first; a node per room so removal is O(1).
    private readonly Dictionary<string, LinkedListNode<Room>> rooms = [];
    private readonly LinkedList<Room> order = new();
    private readonly Dictionary<string, RoomInfo> published = [];
    private readonly HashSet<string> touched = [];
    private RoomInfo[]? publishedList;

    public int Count => rooms.Count;
    public IEnumerable<Room> Rooms => order;

    /// <summary>The version of the published list; each publish with changes adds one.</summary>
    public long Version { get; private set; }

    /// <summary>Something the list shows of this room may have changed: the next publish compares it.</summary>
    public void Touch(Room room) => touched.Add(room.Name);

    public Room? Find(string name) => rooms.GetValueOrDefault(name)?.Value;

    /// <summary>
    /// Listed rooms are visible and not private: a private table (a key with a private code) is
    /// found only by its code, whatever its flags say.
    /// </summary>
    public static bool IsListed(Room room) => room.IsVisible && !MatchKeys.IsPrivate(room.MatchKey);

    /// <summary>
    /// An open, visible, non-full room of the same match key (null: free rooms only) whose properties
    /// equal the expected ones; maxPlayers 0 accepts any size.
    /// </summary>
    public Room? FindRandom(IReadOnlyDictionary<string, byte[]>? expected, int maxPlayers, string userId, string? matchKey = null)
    {
        foreach (var room in order)
        {
            if (room.IsVisible && room.MatchKey == matchKey && room.CheckJoin(userId) is null
                && (maxPlayers == 0 || room.Options.MaxPlayers == maxPlayers)
                && room.MatchesExpected(expected))
            {
                return room;
            }
        }
        return null;
    }

    public Room? Create(string? name, RoomOptions options, IReadOnlyDictionary<string, byte[]>? properties, DateTimeOffset now, out string? error, string? matchKey = null)
    {
        error = null;
        if (name is null)
        {
            do
            {
                name = GenerateName();
            }
            while (rooms.ContainsKey(name));
        }
        else if (rooms.ContainsKey(name))
        {
            error = JoinErrors.Exists;
            return null;
        }
        var room = new Room(name, options, properties, now, matchKey) { MaxCacheBytes = maxCacheBytes };
        rooms.Add(name, order.AddLast(room));
        Touch(room);
        return room;
    }

    /// <summary>Puts back a room rebuilt after a restart; false when its name is taken.</summary>
    public bool Restore(Room room)
    {
        if (rooms.ContainsKey(room.Name))
        {
            return false;
        }
        rooms.Add(room.Name, order.AddLast(room));
        room.MaxCacheBytes = maxCacheBytes;
        Touch(room);
        return true;
    }

    public bool Remove(string name)
    {
        if (!rooms.Remove(name, out var node))
        {
            return false;
        }
        order.Remove(node);
        touched.Add(name);
        return true;
    }

    /// <summary>The list as last published, with its version.</summary>
    public LobbyList Published() => new() { Version = Version, Rooms = publishedList ??= [.. published.Values] };

    /// <summary>Compares the touched rooms with what was published; the changes, or null when the list is as published.</summary>
    public LobbyChanges? Publish()
    {
        if (touched.Count == 0)
        {
            return null;
        }
        List<RoomInfo>? changed = null;
        List<string>? removed = null;
        foreach (var name in touched)
        {
            var room = Find(name);
            var now = room is not null && IsListed(room) ? room.ToInfo() : null;
            var before = published.GetValueOrDefault(name);
            if (now is null)
            {
                if (before is not null)
                {
                    published.Remove(name);
                    (removed ??= []).Add(name);
                }
            }
            else if (before is null || !Same(before, now))
            {
                published[name] = now;
                (changed ??= []).Add(now);
            }
        }
        touched.Clear();
        if (changed is null && removed is null)
        {
            return null;
        }
        publishedList = null;
        Version++;
        return new LobbyChanges { From = Version - 1, To = Version, Changed = changed?.ToArray() ?? [], Removed = removed?.ToArray() ?? [] };
    }

    /// <summary>The change from one whole list to the next, for a host that holds whole lists only.</summary>
    public static LobbyChanges Changes(RoomInfo[] before, RoomInfo[] now, long from, long to)
    {
        var old = before.ToDictionary(r => r.Name);
        var names = now.Select(r => r.Name).ToHashSet();
        return new LobbyChanges
        {
            From = from,
            To = to,
            Changed = [.. now.Where(r => !old.TryGetValue(r.Name, out var was) || !Same(was, r))],
            Removed = [.. before.Where(r => !names.Contains(r.Name)).Select(r => r.Name)],
        };
    }

    private static bool Same(RoomInfo a, RoomInfo b)
    {
        if (a.PlayerCount != b.PlayerCount || a.MaxPlayers != b.MaxPlayers || a.IsOpen != b.IsOpen || a.Properties.Count != b.Properties.Count)
        {
            return false;
        }
        foreach (var (key, value) in a.Properties)
        {
            if (!b.Properties.TryGetValue(key, out var other) || !value.AsSpan().SequenceEqual(other))
            {
                return false;
            }
        }
        return true;
    }

    private string GenerateName()
    {
        Span<char> chars = stackalloc char[10];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = NameAlphabet[random.Next(NameAlphabet.Length)];
        }
        return new string(chars);
    }
}
