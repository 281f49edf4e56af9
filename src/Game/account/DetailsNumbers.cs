using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>
/// How a player details reply's numbers are read. The home screen's single call stops at the
/// first value that is not a number; the menu's loop skips that value and goes on, so one bad
/// value never stops the balance from refreshing.
/// </summary>
internal sealed class DetailsNumbers
{
    private readonly bool _skipBad;

    private DetailsNumbers(bool skipBad) { _skipBad = skipBad; }

    public static readonly DetailsNumbers Stopping = new(false);
    public static readonly DetailsNumbers Skipping = new(true);

    public bool Int(string key, string text, out int value)
    {
        if (!_skipBad)
        {
            value = JsonReply.ToInt(text);
            return true;
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out value)) return true;
        Log.Warning($"Player details: \"{key}\" is not a whole number ({text}); skipped");
        return false;
    }

    public bool Float(string key, string text, out float value)
    {
        if (!_skipBad)
        {
            value = JsonReply.ToFloat(text);
            return true;
        }
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        Log.Warning($"Player details: \"{key}\" is not a number ({text}); skipped");
        return false;
    }
}
