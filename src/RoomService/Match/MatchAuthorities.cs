using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Dice;

namespace LudoTarang.RoomService.Match;

public static class MatchAuthorities
{
    /// <summary>
    /// The authority for a match. The dice secret comes from the system's cryptographic generator,
    /// never from <paramref name="random"/>, which only paces and steers the computer seats.
    /// </summary>
    public static IMatchAuthority Create(MatchSetup setup, Random random) => setup.Game switch
    {
        MatchGames.Ludo => new LudoAuthority(setup, random, DiceStream.NewSecret()),
        MatchGames.Hand => new CricketAuthority(setup, random, DiceStream.NewSecret()),
        _ => throw new ArgumentException($"no authority for the game \"{setup.Game}\"", nameof(setup)),
    };
}
