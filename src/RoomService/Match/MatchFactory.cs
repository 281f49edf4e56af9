namespace LudoTarang.RoomService.Match;

/// <summary>The host's seam to the authorities; tests of the host replace it with stand-ins.</summary>
internal static class MatchFactory
{
    public static IMatchAuthority Create(MatchSetup setup, Random random, byte[] secret) => MatchAuthorities.Create(setup, random, secret);
}
