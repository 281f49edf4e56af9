using System.Collections;
using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>
/// The finish window's rematch: the same contest again (its fee, seats, variant and mode, through
/// the contest start as the list's button makes it), or the same practice match.
/// </summary>
public sealed record LudoRematch(bool Practice, MyGameType Type, int Seats, LudoVariant Variant, LudoRuleSet Mode, bool Snakes, int Fee, int First, int Second)
{
    /// <summary>Leagues, tournaments and private tables have no "same contest" to go back to.</summary>
    public static bool Offered(GameManager gm) => !gm.isLeague && !gm.isTournament && gm.type != MyGameType.Private;

    public static LudoRematch Of(GameManager gm, KeyValueStore prefs, LudoMatchOptions options, bool practice) => new(
        practice, gm.type, options.Seats, options.Variant, options.Mode, options.SnakesAndLadders,
        prefs.GetInt("EN"), gm.firstplaceprize, gm.secondplaceprize);

    /// <summary>Runs once the host is back on the home screen.</summary>
    public IEnumerator Run(GameHost host)
    {
        yield return new WaitUntil(() => host.Scenes.Active?.Name == "Home");
        if (Practice)
        {
            LudoLaunch.PlayOffline(host, Seats, Variant, Mode, Snakes);
            yield break;
        }
        yield return new WaitUntil(() => host.FindObjectOfType<Account.InitMenuScript>() != null || host.Scenes.Active?.Name != "Home");
        if (host.FindObjectOfType<Account.InitMenuScript>() is not { } screen) yield break;
        var gm = GameManager.For(host);
        gm.type = Type;
        gm.mode = (MyGameMode)(int)Mode;
        gm.classicMode = Variant == LudoVariant.Classic;
        gm.isSkillMode = Variant == LudoVariant.Skill;
        gm.isSankenLadder = Snakes;
        Log.Info($"Rematch: {Seats} seats, {Variant}, fee {Fee}");
        Rooms.ContestStart.Run(screen, I(Fee), I(First), I(Second));
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
