/*
 * Links a board square to the rules' state and runs one seat's die from tap to offered moves. A
 * roll's value is known before the animation starts: it comes from the local match, from a caller
 * or, under Authority, from the service after a Roll intent. RollDiceStart stores it and plays the
 * animation, whose end calls SetDiceValue to show the face, restart the timer and offer moves.
 * EnableShot and DisableShot open and close the die around a turn.
 */
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>One square of the board: its ring number and whether it is safe; its pawns are the rules'.</summary>
public sealed class LudoPathObjectController : Component
{
    public int square;
    public bool isProtectedPlace;
    public int BoardPos = LudoBoard.OffRing;
    public LudoBoardState? state;

    public int PawnCount => state?.PawnCountOn(square) ?? 0;
    public void SetBoardPos(int n) => BoardPos = n;
    public int SiblingIndex => Node.Parent is { } p ? p.Children.ToList().IndexOf(Node) : 0;
}

/// <summary>A seat's die: the local player's rolls on a tap, a computer seat's when told, another device's as announced.</summary>
public sealed class GameDiceController : Behaviour
{
    public const float RollSeconds = 0.6f;
    public bool isMyDice;
    public int player;
    public int steps;
    public LudoGameController controller = null!;
    public GameGUIController gui = null!;
    public Button button = null!;
    public Node? arrowObject, notInteractable, diceValueObject;
    public Animator diceAnim = null!;
    /// <summary>The six pip layouts; entry steps - 1 is shown.</summary>
    public Node[] diceValueSprites = [];
    /// <summary>
    /// RoomLudoNetwork holds back board messages while this is true, so it must fall again when the
    /// animation ends or the queue stalls.
    /// </summary>
    public bool Rolling { get; private set; }

    public int diceIndex => gui.Match?.Dice.diceIndex ?? 0;
    public int nextSixAppearnce => gui.Match?.Dice.nextSixAppearnce ?? 0;

    protected override void Start() => EnsureStates();

    /// <summary>
    /// Runs from Start and again before each roll, since a roll may come first. The HasState test
    /// keeps the Finished handler from being added twice.
    /// </summary>
    private void EnsureStates()
    {
        if (diceAnim.HasState("RollDiceAnimation")) return;
        diceAnim.AddState(new AnimationState
        {
            Name = "RollDiceAnimation",
            Duration = RollSeconds,
            Apply = k =>
            {
                Node.Rotation = k < 1 ? k * 720 : 0;
                diceValueObject!.Scale = 1 + 0.15f * MathF.Sin(k * MathF.PI * 4);
                // At k = 0.5 this is 1 + 11 % 6, face 6. The end of the roll is left out because
                // SetDiceValue shows the real face.
                if (k < 1) ShowFace(1 + (int)(k * 23) % 6);
            },
        });
        diceAnim.Finished += _ => SetDiceValue();
    }

    /// <summary>The local player's tap.</summary>
    public void RollDice()
    {
        if (!isMyDice || Rolling || !button.interactable || gui.Match is not { } m || !m.IsMyTurn || gui.PlayStopped) return;
        if (gui.Authority)
        {
            // The service rolls; its die comes back (50) through the inbound queue like any seat's.
            button.interactable = false;
            arrowObject?.SetActive(false);
            // Rolling stays false until the service's die arrives, so the disabled button is what
            // stops a second tap from sending another intent.
            gui.network.SendIntent(new MatchIntent { Kind = IntentKind.Roll });
            return;
        }
        steps = m.Roll();
        controller.nextShotPossible = false;
        // Held until SetDiceValue calls restartTimer at the end of the animation.
        gui.PauseTimers();
        button.interactable = false;
        arrowObject?.SetActive(false);
        RollDiceStart(steps);
    }

    public void RollDiceBot(int value)
    {
        Log.Debug($"Bot score: {gui.Match?.State.Score(player)}");
        controller.nextShotPossible = false;
        gui.PauseTimers();
        RollDiceStart(value);
    }

    public void RollDiceStart(int value)
    {
        gui.PlaySound(LudoSounds.Dice);
        steps = value;
        Rolling = true;
        EnsureStates();
        diceAnim.Play("RollDiceAnimation");
    }

    public void SetDiceValue()
    {
        Rolling = false;
        Node.Rotation = 0;
        diceValueObject!.Scale = 1;
        ShowFace(steps);
        gui.restartTimer();
        button.interactable = false;
        if (gui.Match is not { } m || m.Rules.IsOver) return;
        if (gui.Authority)
        {
            if (isMyDice && player == gui.GetCurrentPlayerIndex()) controller.OfferMoves(player);
            return;
        }
        // The && binds first: the local player's own die, or a computer seat that this device
        // drives.
        bool local = isMyDice || gui.IsBotSeat(player) && gui.DrivesComputerSeats;
        if (local && player == gui.GetCurrentPlayerIndex()) controller.HighlightPawnsToMove(player, steps);
    }

    /// <summary>Shows a face without rolling (a roll made while this device was away).</summary>
    public void ShowValue(int value)
    {
        steps = value;
        button.interactable = false;
        arrowObject?.SetActive(false);
        ShowFace(value);
    }

    private void ShowFace(int value)
    {
        // A value of 4 lights entry 3; one outside 1 to 6 hides them all.
        for (int i = 0; i < diceValueSprites.Length; i++) diceValueSprites[i].SetActive(i == value - 1);
    }

    public void EnableShot()
    {
        if (gui.IsBotSeat(player))
        {
            if (gui.DrivesComputerSeats) controller.BotTurn(false);
            notInteractable?.SetActive(false);
            return;
        }
        if (PlayerPrefs.GetInt("VIB") == 0) Host.Sound.Vibrate(80);
        gui.PlaySound(LudoSounds.MyTurn, always: true);
        notInteractable?.SetActive(false);
        button.interactable = true;
        arrowObject?.SetActive(true);
        if (LudoLaunch.AutoplayOn(Host)) Invoke(nameof(AutoTap), 0.5f);
    }

    /// <summary>
    /// Goes through RollDice, so its guards are tested when the delay ends, not when the tap was
    /// scheduled.
    /// </summary>
    public void AutoTap() => RollDice();

    public void DisableShot()
    {
        // Without this, a tap scheduled by EnableShot could outlive its shot and fire early in the
        // next one.
        CancelInvoke(nameof(AutoTap));
        notInteractable?.SetActive(true);
        button.interactable = false;
        arrowObject?.SetActive(false);
    }

    public void EnableDiceShadow()
    {
        arrowObject?.SetActive(false);
        notInteractable?.SetActive(true);
        button.interactable = false;
    }

    public void DisableDiceShadow() => notInteractable?.SetActive(false);

    /// <summary>Shows or hides the arrow's bounce (the arrow is a child drawn above the die).</summary>
    protected override void Update()
    {
        // The height swings between -34 and -40; x is kept.
        if (arrowObject is { ActiveSelf: true } a)
            a.Position = new Vector2(a.Position.X, -34 - 6 * MathF.Abs(MathF.Sin((float)Time.time * 5)));
    }
}
