/*
 * Sends a claim and a report through HttpMatchBackend over HTTP and checks both the returned
 * prizes and the wallets. Two players pay 10 for a four-seat room; computer seats without an entry
 * fill the other two. The claim is made before the report, and the refusals are tested once a
 * settled match exists.
 */
using LudoTarang.RoomService;
using LudoTarang.RoomService.Match;

namespace LudoTarang.Backend.Tests;

/// <summary>The room service's own backend client against the real backend: what it sends is what the backend settles.</summary>
public sealed class RoomServiceWireTests
{
    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task TheServicesClaimAndReportSettleAFourSeatRoomWithComputerSeats(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var (a, c) = (await b.SignUpAsync(), await b.SignUpAsync());
        await b.DepositAsync(a, 100);
        await b.DepositAsync(c, 100);
        var ja = (await b.JoinLudoAsync(a, 10, 4)).AssertOk();
        var jc = (await b.JoinLudoAsync(c, 10, 4)).AssertOk();
        var key = ja.Text("matchkey");
        using var http = new HttpClient();
        var service = new HttpMatchBackend(new RoomServiceOptions { BackendUrl = b.BaseUrl, ReportKey = b.Running.ReportKey }, http);

        var claim = await service.StartAsync(new MatchClaimRequest("room-1", "match-1", key, [TestBackend.EntryOf(ja), TestBackend.EntryOf(jc)]), default);
        Assert.Equal([TestBackend.EntryOf(ja), TestBackend.EntryOf(jc)], claim.Claimed);
        MatchReportSeat[] seats =
        [
            new(a.Id, false, 200, 1, TestBackend.EntryOf(ja)),
            new("_BOT1", true, 200, 1, null),
            new(c.Id, false, 40, 3, TestBackend.EntryOf(jc)),
            new("_BOT2", true, 10, 4, null),
        ];
        // Winners lists seat indexes: 0 is player a, 1 a computer seat, tied at 200. The prizes
        // come back in the same seat order, 13 for a and 0 for the computer.
        var report = new MatchReport("room-1", "match-1", key, "tie", seats, [0, 1], null, null);
        Assert.Equal(new long[] { 13, 0, 0, 0 }, await service.ReportAsync(report, default));
        // Repeating the same report returns the same prizes, and the wallet below holds 13, not
        // 26, so it paid once.
        Assert.Equal(new long[] { 13, 0, 0, 0 }, await service.ReportAsync(report, default));
        Assert.Equal(13, (await b.WalletAsync(a)).Winnings);
        Assert.Equal(0, (await b.WalletAsync(c)).Winnings);

        using var wrong = new HttpClient();
        var forged = new HttpMatchBackend(new RoomServiceOptions { BackendUrl = b.BaseUrl, ReportKey = "not-the-key" }, wrong);
        // The new match id keeps this refusal apart from the conflict below, which concerns a
        // settled match.
        var unauthorized = await Assert.ThrowsAsync<BackendRefusal>(() => forged.ReportAsync(report with { MatchId = "match-2" }, default));
        Assert.Equal((System.Net.HttpStatusCode.Unauthorized, "Unauthorized"), (unauthorized.StatusCode, unauthorized.Phrase));
        // The backend's last word on a different result for a settled match: the service does not send it again.
        var conflict = await Assert.ThrowsAsync<BackendRefusal>(() => service.ReportAsync(report with { Winners = [2] }, default));
        Assert.Equal((System.Net.HttpStatusCode.Conflict, "Report Conflict"), (conflict.StatusCode, conflict.Phrase));
    }
}
