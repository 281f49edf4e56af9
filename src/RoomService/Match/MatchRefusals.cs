namespace LudoTarang.RoomService.Match;

/// <summary>Why the host refused a start or an intent before the authority saw it.</summary>
public static class MatchRefusals
{
    public const string NoMatch = "no match";
    public const string NoSeat = "no seat";
    public const string Malformed = "malformed";
    public const string NotMaster = "not the master";
    public const string AlreadyStarted = "match already started";
    public const string SeatsNotFilled = "seats not filled";
    public const string BadBots = "bad computer seats";
    public const string BadMatch = "no such match";
    public const string NoBackend = "no backend";
    public const string NotClaimed = "entries not claimed";
}
