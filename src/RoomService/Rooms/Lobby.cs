using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService.Rooms;

/// <summary>The rooms of one lobby: the list, random join by expected properties, create, and join by name.</summary>
public sealed class Lobby(Random random, long maxCacheBytes = long.MaxValue)
{
    private const string NameAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    // Insertion-ordered so random join fills the oldest waiting room first.
    private readonly Dictionary<string, Room> rooms = [];
    private readonly List<string> order = [];

    public int Count => rooms.Count;
    public IEnumerable<Room> Rooms => order.Select(n => rooms[n]);

    /// <summary>Bumped whenever anything shown in the room list may have changed.</summary>
    public long Version { get; private set; }

    public void Touch() => Version++;

    public Room? Find(string name) => rooms.GetValueOrDefault(name);

    /// <summary>
    /// An open, visible, non-full room of the same match key (null: free rooms only) whose properties
    /// equal the expected ones; maxPlayers 0 accepts any size.
    /// </summary>
    public Room? FindRandom(IReadOnlyDictionary<string, byte[]>? expected, int maxPlayers, string userId, string? matchKey = null)
    {
        foreach (var name in order)
        {
            var room = rooms[name];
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
        rooms.Add(name, room);
        order.Add(name);
        Touch();
        return room;
    }

    /// <summary>Puts back a room rebuilt after a restart; false when its name is taken.</summary>
    public bool Restore(Room room)
    {
        if (!rooms.TryAdd(room.Name, room))
        {
            return false;
        }
        room.MaxCacheBytes = maxCacheBytes;
        order.Add(room.Name);
        Touch();
        return true;
    }

    public bool Remove(string name)
    {
        if (!rooms.Remove(name))
        {
            return false;
        }
        order.Remove(name);
        Touch();
        return true;
    }

    public RoomInfo[] List() => Rooms.Where(r => r.IsVisible).Select(r => r.ToInfo()).ToArray();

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
