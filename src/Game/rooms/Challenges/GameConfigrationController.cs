/*
 * Decides how a match begins from the state in the shared GameManager, and lets the player choose
 * the bid and rule set that go into it. The bid buttons step an index through the configured
 * values, and ApplyBid copies the chosen one to payoutCoins. StartGame later checks that figure
 * against the balance, then creates a private room or starts random matchmaking. Other screens use
 * the start step alone, so the panel's controls may be null and the toggles empty.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>
/// The common start step (balance check, create or enter the private room, or random matchmaking),
/// and the configuration panel with the bid and the rule set.
/// </summary>
public sealed class GameConfigrationController : Behaviour
{
    public int currentBidIndex;
    /// <summary>
    /// Matched to toggles by position: toggle i selects modes[i], so the two must keep the same
    /// order.
    /// </summary>
    public MyGameMode[] modes = { MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master };
    public Toggle[] toggles = Array.Empty<Toggle>();
    public Text? bidText;
    public Text? titleText;
    public Text? playButtonText;
    public Button? minusButton;
    public Button? plusButton;
    public Node? privateRoomJoin;
    public Node? panel;

    public void startGame() => StartGame(null);

    /// <summary>The start step for a private room whose code was drawn already (an accepted challenge).</summary>
    public void startGame(string privateCode) => StartGame(privateCode);

    private void StartGame(string? privateCode)
    {
        var gm = GameManager.For(Host);
        // The private code dialog sets payoutCoins to int.MaxValue when it can't read a room's
        // fee, which makes this check stop the start.
        if (gm.TotalCoins < gm.payoutCoins)
        {
            PanelChrome.ShowNotEnoughMoney(Node);
            return;
        }
        gm.isHancricket = false;
        gm.isLeague = false;
        if (gm.type == MyGameType.Private)
        {
            // Nothing to start here: the code dialog asks matchmaking to join the room itself
            // before it calls startGame.
            if (gm.JoinedByID)
            {
                Log.Info("Joined by id!");
                return;
            }
            Log.Info("Joined and created");
            PanelChrome.Handover(Node, mm =>
            {
                if (privateCode != null) mm.CreatePrivateRoom(privateCode);
                else mm.CreatePrivateRoom();
            });
            return;
        }
        PanelChrome.Handover(Node, mm => mm.StartRandom());
    }

    public void setCreatedProvateRoom() => GameManager.For(Host).JoinedByID = false;

    /// <summary>Opening the configuration panel resets the bid and the rule set.</summary>
    public void OpenPanel()
    {
        var gm = GameManager.For(Host);
        currentBidIndex = 0;
        ApplyBid();
        for (int i = 0; i < toggles.Length; i++)
        {
            // A copy per pass, because the listeners would otherwise share the loop variable and
            // read its final value, one past the end.
            int index = i;
            // Old listeners go first, so reopening the panel doesn't stack them.
            toggles[i].onValueChanged.RemoveAllListeners();
            toggles[i].onValueChanged.AddListener(on => ChangeGameMode(on, modes[index]));
        }
        if (toggles.Length > 0) toggles[0].isOn = true;
        // Set directly as well, so the mode doesn't depend on the toggle above raising a change
        // event.
        gm.mode = MyGameMode.Classic;
        bool isPrivate = gm.type == MyGameType.Private;
        if (titleText != null) titleText.text = gm.type switch { MyGameType.TwoPlayer => "Two Players", MyGameType.FourPlayer => "Four Players", _ => "Private Room" };
        if (playButtonText != null) playButtonText.text = isPrivate ? "Create Room" : "Play";
        privateRoomJoin?.SetActive(isPrivate);
        panel?.SetActive(true);
    }

    public void IncreaseBid()
    {
        if (currentBidIndex >= Host.Config.bidValues.Length - 1) return;
        currentBidIndex++;
        ApplyBid();
    }

    public void DecreaseBid()
    {
        if (currentBidIndex <= 0) return;
        currentBidIndex--;
        ApplyBid();
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        // The toggle being switched off reports too, with false; only the one switched on may set
        // the mode.
        if (isActive) GameManager.For(Host).mode = mode;
    }

    public void HideThisScreen()
    {
        // Listeners go before the first toggle is reset below, so closing the panel doesn't change
        // the chosen mode.
        foreach (var t in toggles) t.onValueChanged.RemoveAllListeners();
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        // Refreshes the display only. ApplyBid would also overwrite payoutCoins and the stored
        // "EN".
        UpdateBidControls();
        if (toggles.Length > 0) toggles[0].isOn = true;
        panel?.SetActive(false);
    }

    private void ApplyBid()
    {
        var values = Host.Config.bidValues;
        if (values.Length == 0) return;
        // Keeps the index valid for the configured list: with three values, 5 becomes 2.
        currentBidIndex = Math.Clamp(currentBidIndex, 0, values.Length - 1);
        GameManager.For(Host).payoutCoins = values[currentBidIndex];
        PlayerPrefs.SetInt("EN", values[currentBidIndex]);
        UpdateBidControls();
    }

    private void UpdateBidControls()
    {
        var texts = Host.Config.bidValuesStrings;
        // The display strings are a separate list, so an index past their end shows an empty text
        // instead of throwing.
        if (bidText != null) bidText.text = currentBidIndex < texts.Length ? "₹ " + texts[currentBidIndex] : "";
        if (minusButton != null) minusButton.interactable = currentBidIndex != 0;
        if (plusButton != null) plusButton.interactable = currentBidIndex != Host.Config.bidValues.Length - 1;
    }
}
