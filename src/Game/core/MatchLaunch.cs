using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game;

/// <summary>How this host's matches are launched: autoplay, a dice override, quitting at the end.</summary>
public sealed class LudoLaunchSettings
{
    public bool Autoplay;
    public DiceMode? Dice;
    /// <summary>The executable was started for one match: quit once it ends.</summary>
    public bool QuitAtEnd;
}

/// <summary>What the room flow and the match screens share about starting a match.</summary>
public static class MatchLaunch
{
    public static readonly IReadOnlyList<string> DefaultBotNames =
        ["Speedster", "Turbo", "Nitro", "Velocity", "Racer", "Storm", "Blaze", "Shadow", "Thunder", "Lightning"];

    public static LudoLaunchSettings Settings(GameHost host) => host.Service(() => new LudoLaunchSettings());

    /// <summary>"DiceMode" from the key-value store ("House" unless "Fair"), unless the command line overrides it.</summary>
    public static DiceMode DiceModeFor(GameHost host)
    {
        if (Settings(host).Dice is { } forced) return forced;
        return string.Equals(host.Prefs.GetString("DiceMode", "House"), "Fair", StringComparison.OrdinalIgnoreCase) ? DiceMode.Fair : DiceMode.House;
    }

    public static bool TryParseDiceMode(string? text, out DiceMode mode)
    {
        mode = DiceMode.House;
        if (string.Equals(text, "Fair", StringComparison.OrdinalIgnoreCase)) { mode = DiceMode.Fair; return true; }
        return string.Equals(text, "House", StringComparison.OrdinalIgnoreCase);
    }
}
