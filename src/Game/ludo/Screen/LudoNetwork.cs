namespace LudoTarang.Game.Ludo;

/// <summary>
/// Everything a match tells the other devices of its room. Offline nothing is sent; the room
/// service's implementation raises the match's events and remote calls.
/// </summary>
public interface ILudoNetwork
{
    bool IsOnline { get; }
    /// <summary>This device drives the computer seats and the Timer clock.</summary>
    bool IsMasterClient { get; }
    /// <summary>The room's name ("" offline); sent as "roomcode".</summary>
    string RoomName { get; }
    /// <summary>Code 179: this device has opened the match scene.</summary>
    void SendReady();
    /// <summary>Code 50: "steps;seat".</summary>
    void SendRoll(int steps, int seat);
    /// <summary>Code 51: "pawnIndex;seat;steps" (the full roll, also for a joint).</summary>
    void SendMove(int pawnIndex, int seat, int steps);
    /// <summary>Code 172: the sender's seat.</summary>
    void SendFinishTurn(int seat);
    /// <summary>Code 178: the finisher's player id.</summary>
    void SendFinished(string playerId);
    /// <summary>Remote call "SyncNames", kept by the room for later members.</summary>
    void SendSyncNames(string name1, string name2, string name3, int b1, int b2, int b3);
    /// <summary>Remote call "SynClock".</summary>
    void SendSynClock(int secondsLeft);
}

/// <summary>The default: a match on this device alone.</summary>
public sealed class OfflineLudoNetwork : ILudoNetwork
{
    public bool IsOnline => false;
    public bool IsMasterClient => true;
    public string RoomName => "";
    public List<string> Sent { get; } = new();
    public void SendReady() => Note("179");
    public void SendRoll(int steps, int seat) => Note($"50 {steps};{seat}");
    public void SendMove(int pawnIndex, int seat, int steps) => Note($"51 {pawnIndex};{seat};{steps}");
    public void SendFinishTurn(int seat) => Note($"172 {seat}");
    public void SendFinished(string playerId) => Note($"178 {playerId}");
    public void SendSyncNames(string name1, string name2, string name3, int b1, int b2, int b3) => Note("SyncNames");
    public void SendSynClock(int secondsLeft) => Note($"SynClock {secondsLeft}");
    private void Note(string m) { if (Sent.Count < 2000) Sent.Add(m); }
}
