namespace LudoTarang.RoomService.Match;

internal static class MatchFactory
{
    public static IMatchAuthority Create(MatchSetup setup, Random random) =>
        throw new NotSupportedException($"No authority plays {setup.Game} yet.");
}
