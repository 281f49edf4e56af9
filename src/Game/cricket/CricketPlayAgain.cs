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
        var gm = _gm;
        Forget();
        gm.isHancricket = true;
        gm.type = MyGameType.TwoPlayer;
        gm.isLeague = false;
        gm.payoutCoins = EntryFee;
        gm.firstplaceprize = gm.previousprizepool;
        gm.secondplaceprize = 0;
        return gm.TotalCoins >= gm.payoutCoins;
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
