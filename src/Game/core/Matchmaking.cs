using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>What the contest, code and challenge screens hand over to room matchmaking.</summary>
public interface IMatchmaking
{
    /// <summary>Random matchmaking with the selection in the shared record (countdown banner included).</summary>
    void StartRandom();

    /// <summary>Creates a private room for the selection in the shared record and opens the waiting panel.</summary>
    void CreatePrivateRoom();

    /// <summary>The same, for a code drawn beforehand (an accepted challenge names its room when it is accepted).</summary>
    void CreatePrivateRoom(string code) => CreatePrivateRoom();

    /// <summary>Joins the private room of that name and opens the waiting panel.</summary>
    void JoinPrivateRoom(string code);

    /// <summary>
    /// Looks a private room up by its code (the lobby never lists one): found gets the room, its fee among the
    /// properties, or null when no room has that code (or too many codes were wrong this minute). False when this
    /// matchmaking offers no look-up; the code is then joined as typed and the fee checked when the room is found.
    /// </summary>
    bool LookUpRoom(string code, Action<LobbyRoom?> found) => false;
}

/// <summary>A room as the lobby lists it: its name and its lobby-visible properties as text.</summary>
public sealed record LobbyRoom(string Name, IReadOnlyDictionary<string, string> Properties);

/// <summary>The matchmaking of the host whose frame runs on this thread (a screen uses Host.Context).</summary>
public static class Matchmaking
{
    public static IMatchmaking? Current
    {
        get => GameContext.Current.Matchmaking;
        set => GameContext.Current.Matchmaking = value;
    }
}
