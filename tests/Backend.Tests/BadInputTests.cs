/*
 * Crosses a table of endpoint fields with a list of malformed values and posts each pair to a
 * fresh backend as an otherwise complete form. Cases builds the pairs, Good supplies the other
 * fields, and the test compares the wallet before and after the call. An endpoint added to the
 * table also needs its remaining fields in Good, or the refusal may come from a missing field.
 */
using System.Net;

namespace LudoTarang.Backend.Tests;

/// <summary>A bad number in any money or id field is refused with a 400 and a message, and moves nothing.</summary>
public sealed class BadInputTests
{
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        (string Path, string Field)[] targets =
        [
            ("api/join/game", "bidamount"),
            ("api/join/handgame", "bidamount"),
            ("api/gameplay/status", "entrycoin"),
            ("api/gameplay/status", "winamount"),
            ("api/gameplay/handstatus", "entrycoin"),
            ("api/amount/withdraw", "requestAmount"),
            ("api/join/handleague", "league_id"),
            ("api/join/handleague", "bidamount"),
            ("api/join/tournament", "league_id"),
            ("api/player/updateleaguepoint", "points"),
            ("api/player/update_tornament_score", "score"),
            ("api/player/createchallange", "bidamount"),
            ("api/player/endchallange", "id"),
            ("api/player/getleague", "status"),
            ("api/player/get_tournaments", "status"),
            ("api/player/getleaguedetails", "matchid"),
        ];
        // 16 targets times 7 values give 112 cases. The 24-digit value is all digits but overflows
        // a 64-bit integer.
        foreach (var (path, field) in targets)
            foreach (var bad in new[] { "", "x1", "-5", "1e3", "123456789012345678901234", "1; DELETE FROM ledger", "../1" })
                data.Add(path, field, bad);
        return data;
    }

    private static readonly Dictionary<string, string> Good = new()
    {
        ["bidamount"] = "10", ["roomcode"] = "", ["game_name"] = "Classic Mode", ["status"] = "win", ["entrycoin"] = "10",
        ["winamount"] = "8", ["wintype"] = "twoplayerwin", ["withdrawmethod"] = "upi", ["requestAmount"] = "50", ["upi_id"] = "a@upi",
        ["league_id"] = "1", ["points"] = "5", ["score"] = "5", ["game_mode"] = "Classic", ["id"] = "1", ["game"] = "2",
        ["matchid"] = "1", ["isbot"] = "0",
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task IsRefusedAndChangesNothing(string path, string field, string bad)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, 100);
        var before = await b.WalletAsync(p);
        var fields = new Dictionary<string, string>(Good) { ["playerid"] = p.Id };
        // Good holds the match result "win" under status, while these list endpoints take a number
        // there. Without the replacement the 400 could come from status instead of the tested
        // field.
        if (path.Contains("getleague") || path.Contains("get_tournaments"))
            fields["status"] = "1";
        // Set last, so the bad value also replaces the "1" just written when status is the tested
        // field.
        fields[field] = bad;
        var r = await b.PostAsync(path, p.Token, fields.Select(kv => (kv.Key, kv.Value)).ToArray());
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.NotEqual("", r.Text("message"));
        Assert.Equal(before, await b.WalletAsync(p));
    }
}
