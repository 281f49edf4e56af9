using System.Globalization;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules;
using LudoTarang.Rules.Dice;

namespace LudoTarang.RoomService.Match;

/// <summary>How the authorities encode what they send: typed objects for 200-205, the room's payloads otherwise.</summary>
internal static class MatchOutputs
{
    public static MatchOut Typed<T>(byte code, int seat, T value, int toSeat = -1) => new(code, seat, MatchCodec.Encode(value), toSeat);

    public static MatchOut Payload(byte code, int seat, object? value, int toSeat = -1) => new(code, seat, PayloadCodec.Encode(value), toSeat);

    public static string Text(params int[] parts) => string.Join(";", parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));

    /// <summary>What Started tells every member; the parts a game decides come in as arguments.</summary>
    public static MatchInfo Info(MatchSetup setup, string game, int firstSeat, string dice, byte[] secret, int turnSeconds) => new()
    {
        MatchId = setup.MatchId,
        Game = game,
        Variant = setup.Variant,
        Mode = setup.Mode,
        Seats = SeatInfos(setup),
        FirstSeat = firstSeat,
        Dice = dice,
        Commitment = DiceStream.Commitment(secret),
        TurnSeconds = turnSeconds,
        MatchKey = setup.MatchKey,
        Paid = setup.Paid,
    };

    public static MatchSeatInfo[] SeatInfos(MatchSetup setup)
        => setup.Seats.Select(s => new MatchSeatInfo { PlayerId = s.PlayerId, Name = s.Name, Picture = s.Picture, IsBot = s.IsBot, Actor = s.IsBot ? 0 : s.Actor }).ToArray();
}

/// <summary>The host's <see cref="Random"/> as a rules source: think times and computer choices, never dice.</summary>
internal sealed class SystemRandomSource(Random random) : IRandomSource
{
    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
        => maxInclusive <= minInclusive ? minInclusive : (float)(minInclusive + (maxInclusive - minInclusive) * random.NextDouble());

    public double Seconds(float min, float max) => min + (max - min) * random.NextDouble();
}
