using LudoTarang.Engine;

namespace LudoTarang.Game.Cricket;

/// <summary>What the result window's "Play Again" and "Home" do to the shared record; the screen leaves the room and moves on.</summary>
public sealed class CricketPlayAgain
{
    private readonly GameManager _gm;
    private readonly KeyValueStore _prefs;

    public CricketPlayAgain(GameManager gm, KeyValueStore prefs)
    {
        _gm = gm;
        _prefs = prefs;
    }

    /// <summary>The fee the confirmation shows: the stored entry of the contest just played.</summary>
    public int EntryFee => _prefs.GetInt("EN");

    /// <summary>Sets up the same head-to-head contest again; false when the balance does not cover its fee.</summary>
    public bool PrepareRematch()
    {
        Forget();
        _gm.isHancricket = true;
        _gm.type = MyGameType.TwoPlayer;
        _gm.isLeague = false;
        _gm.payoutCoins = EntryFee;
        _gm.firstplaceprize = _gm.previousprizepool;
        _gm.secondplaceprize = 0;
        return _gm.TotalCoins >= _gm.payoutCoins;
    }

    public void PrepareHome()
    {
        _gm.isHancricketPlayAgain = false;
        Forget();
    }

    // The match's opponent and room go; the next screen starts from a clean record.
    private void Forget()
    {
        _gm.opponentsIDs = [null, null, null];
        _gm.gameSceneStarted = false;
        _gm.roomOwner = false;
        _gm.resetAllData();
    }
}
