namespace LudoTarang.Game;

public interface IMatchmaking { void StartRandom(); void CreatePrivateRoom(); void JoinPrivateRoom(string code); }

public static class Matchmaking { public static IMatchmaking? Current; }
