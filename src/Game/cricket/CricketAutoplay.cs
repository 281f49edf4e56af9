using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Cricket;

/// <summary>
/// Unattended runs of one host: "--play-cricket fee=N" starts that head-to-head contest once the home
/// screen has its contest list, "--autoplay" taps a random allowed number on every ball, and the end
/// of the match writes one "RESULT cricket" line.
/// </summary>
public sealed class CricketAutoplay
{
    private int? _pendingFee;

    public bool Enabled { get; private set; }
    public int? PlayFee { get; private set; }
    public bool QuitAfterResult { get; private set; }

    public static CricketAutoplay For(GameHost host) => host.Service(() => new CricketAutoplay());

    /// <summary>True when a run is unattended and so reports its result line.</summary>
    public bool Unattended => Enabled || PlayFee is not null;

    public void Configure(bool autoplay, int? playFee, bool quitAfterResult = false)
    {
        Enabled = autoplay;
        PlayFee = playFee;
        _pendingFee = playFee;
        QuitAfterResult = quitAfterResult;
    }

    /// <summary>The fee still to be started, taken once.</summary>
    internal int? TakePendingFee()
    {
        var fee = _pendingFee;
        _pendingFee = null;
        return fee;
    }

    public static string ResultLine(int me, int opponent)
        => string.Create(CultureInfo.InvariantCulture, $"RESULT cricket me={me} opponent={opponent}");

    internal void ReportResult(GameHost host, int me, int opponent)
    {
        Log.Info(ResultLine(me, opponent));
        if (QuitAfterResult) host.Quit();
    }
}

/// <summary>Sits on the contest window and presses the row of the configured fee once the list is in.</summary>
internal sealed class CricketAutostart : Behaviour
{
    public Cricket_Contest Contest { get; init; } = null!;
    public const float BalanceWaitSeconds = 10f;
    private int? _fee;
    private long _sinceMs;

    protected override void Start()
    {
        _fee = CricketAutoplay.For(Host).TakePendingFee();
        if (_fee is null) return;
        _sinceMs = Environment.TickCount64;
        Contest.GetCricketContestList();
    }

    // The home screen loads the wallet at the same time: the balance is checked once the menu has its
    // first details reply (neither game nor wall time decides, so fast and sped-up runs agree).
    protected override void Update()
    {
        if (_fee is not int fee || !Contest.Loaded) return;
        bool walletKnown = Host.FindObjectOfType<Account.InitMenuScript>() is not { } menu || menu.DetailsReplies > 0;
        if (GameManager.For(Host).TotalCoins < fee && !walletKnown && Environment.TickCount64 - _sinceMs < BalanceWaitSeconds * 1000) return;
        _fee = null;
        if (!Contest.PlayFee(fee) && CricketAutoplay.For(Host).QuitAfterResult) Host.Quit(1);
    }
}
