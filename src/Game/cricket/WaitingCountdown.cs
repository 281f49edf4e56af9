using System.Globalization;

namespace LudoTarang.Game.Cricket;

/// <summary>The waiting-for-opponent display: a minute counted down once a second, then the notice that a computer player joins.</summary>
public sealed class WaitingCountdown
{
    public const int Seconds = 60;

    /// <summary>Seconds left; below zero never shows.</summary>
    public int SecondsLeft { get; private set; } = Seconds;

    public string Text => "Waiting for Opponent " + Math.Max(0, SecondsLeft).ToString("00", CultureInfo.InvariantCulture) + " sec.";

    public bool IsOut => SecondsLeft <= 0;

    public void Restart() => SecondsLeft = Seconds;

    /// <summary>One second passed; true once time is up (the notice shows and the count stops).</summary>
    public bool Tick()
    {
        SecondsLeft--;
        return IsOut;
    }
}
