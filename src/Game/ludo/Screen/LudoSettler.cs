using System.Collections;
using LudoTarang.Engine;

namespace LudoTarang.Game.Ludo;

/// <summary>One row of the finish window as the match knows it, not as its labels show it.</summary>
public readonly record struct LudoStanding(int Seat, string Name, int Points, bool Mine);

/// <summary>
/// The history reports a match still sends from this device. Money moves only on the room
/// service's word: the entry was paid before matchmaking and the backend settles it from the
/// service's report, so no fee, claim, league point or challenge end goes from here. A match this
/// device decides (the computer, the offline fallback) carries no money and sends nothing.
/// The screen hands in how to run a call, so a reply that comes after the screen closed is dropped.
/// </summary>
public sealed class LudoSettler
{
    private readonly BackendClient _backend;
    private readonly KeyValueStore _prefs;
    private readonly GameManager _gm;
    private readonly Action<IEnumerator> _run;

    public LudoSettler(BackendClient backend, KeyValueStore prefs, GameManager gm, Action<IEnumerator> run)
    {
        _backend = backend;
        _prefs = prefs;
        _gm = gm;
        _run = run;
    }

    public void History(string status, string winamt)
    {
        _gm.Historycalled = true;
        Post(LudoSettlement.HistoryPath, LudoSettlement.History(_prefs, _gm, status, winamt));
    }

    public void LeaveHistory(string roomCode)
    {
        _gm.Historycalled = true;
        _prefs.SetInt("WINAMT", 0);
        Post(LudoSettlement.HistoryPath, LudoSettlement.LeaveHistory(_prefs, _gm, roomCode));
    }

    // A failed report is logged by the client and the match goes on.
    private void Post(string path, (string, string)[] fields) => _run(Call(path, fields));

    private IEnumerator Call(string path, (string, string)[] fields)
    {
        yield return _backend.Post(path, fields);
    }
}
