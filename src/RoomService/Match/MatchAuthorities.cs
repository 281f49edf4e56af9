using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Dice;

namespace LudoTarang.RoomService.Match;

public static class MatchAuthorities
{
    /// <summary>
    /// The authority for a match. The dice secret comes from the system's cryptographic generator,
    /// never from <paramref name="random"/>, which only paces and steers the computer seats.
    /// </summary>
    public static IMatchAuthority Create(MatchSetup setup, Random random) => Create(setup, random, DiceStream.NewSecret());

    /// <summary>The authority with a given secret: the same setup, secret, seed and inputs make the same match (a restart replays them).</summary>
    public static IMatchAuthority Create(MatchSetup setup, Random random, byte[] secret) => setup.Game switch
    {
        MatchGames.Ludo => new LudoAuthority(setup, random, secret),
        MatchGames.Hand => new CricketAuthority(setup, random, secret),
        _ => throw new ArgumentException($"no authority for the game \"{setup.Game}\"", nameof(setup)),
    };
}
