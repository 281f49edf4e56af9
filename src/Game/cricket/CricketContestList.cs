using System.Globalization;
using System.Text.Json;

namespace LudoTarang.Game.Cricket;

/// <summary>One head-to-head contest row: its three labels and the numbers a start needs.</summary>
public sealed record CricketContestRow(string Label1, string Label2, string Label3, string EntryFeeText, string PrizeText)
{
    /// <summary>The entry fee for "EN" and <c>payoutCoins</c>; null when the reply's text is not a whole number.</summary>
    public int? EntryFee => CricketJson.ToInt(EntryFeeText);

    /// <summary>The prize for <c>firstplaceprize</c>.</summary>
    public int? Prize => CricketJson.ToInt(PrizeText);

    /// <summary>A row whose fee or prize is not a number is shown but cannot start a match.</summary>
    public bool CanStart => EntryFee is >= 0 && Prize is >= 0;

    public string LogLine => "-->" + EntryFeeText;
}

public sealed record CricketContestList(IReadOnlyList<CricketContestRow> Rows)
{
    public bool NodataFound => Rows.Count == 0;
}

/// <summary>The head-to-head contest list reply for the <c>Cricket_Contest</c> screen ("api/player/getcricketcontest", empty form).</summary>
public static class CricketContestReply
{
    public const string Path = "api/player/getcricketcontest";
    public const string RowTitle = "Head To Head";

    /// <summary>Rows of "cricketbidlist"; null when the body is not a JSON object (the list stays as it was).</summary>
    public static CricketContestList? Parse(string body)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return null;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var rows = new List<CricketContestRow>();
            if (doc.RootElement.TryGetProperty("cricketbidlist", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in list.EnumerateArray())
                {
                    string fee = CricketJson.Text(entry, "entry_fee");
                    string prize = CricketJson.Text(entry, "prize_pool");
                    rows.Add(new CricketContestRow(RowTitle, "₹ " + prize, "₹ " + fee, fee, prize));
                }
            }
            return new CricketContestList(rows);
        }
    }
}

/// <summary>Reply values read through their text: missing is "", JSON null is "null".</summary>
internal static class CricketJson
{
    public static string Text(JsonElement obj, string key)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Null => "null",
            _ => v.GetRawText(),
        };
    }

    public static int? ToInt(string text)
        => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;
}
