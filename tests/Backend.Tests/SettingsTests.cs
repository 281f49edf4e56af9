/*
 * Checks how the command line and EnsureKeys settle the two secrets a backend shares with the room
 * service: the room ticket key and the report key. Outside development mode a missing key yields a
 * refusal line; with --dev, keys are drawn.
 */
using LudoTarang.Backend.Admin;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Backend.Tests;

public sealed class SettingsTests
{
    private static readonly string TicketKey = Convert.ToBase64String(RoomTickets.NewKey());

    [Theory]
    [InlineData(false, false, false, "Room ticket key missing")]
    [InlineData(false, true, false, "Report key missing")]
    [InlineData(false, false, true, "Room ticket key missing")]
    [InlineData(false, true, true, null)]
    [InlineData(true, false, false, null)]
    public void AServerWithoutItsKeysRefusesToStartUnlessInDevelopmentMode(bool dev, bool ticketKey, bool reportKey, string? refusal)
    {
        var args = new List<string> { "--urls", "http://127.0.0.1:0" };
        if (dev) args.Add("--dev");
        if (ticketKey) args.AddRange(["--room-ticket-key", TicketKey]);
        if (reportKey) args.AddRange(["--report-key", "a-report-key"]);
        var (options, _) = CommandLine.Parse([.. args]);
        // Null means the server may start. With both keys missing, the ticket key is the one
        // named.
        var line = options.EnsureKeys();
        if (refusal is null)
        {
            Assert.Null(line);
            Assert.True(options.RoomTicketKey.Length >= RoomTickets.MinKeyBytes);
            Assert.NotEqual("", options.ReportKey);
        }
        else
            Assert.StartsWith(refusal, line);
        // A key that was given must come through unchanged and not be replaced by a drawn one.
        if (ticketKey)
            Assert.Equal(TicketKey, Convert.ToBase64String(options.RoomTicketKey));
    }

    [Fact]
    public void ATicketKeyShorterThanThirtyTwoBytesIsRefused() =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--room-ticket-key", Convert.ToBase64String(new byte[16])]));

    [Fact]
    public async Task DevelopmentModeDrawsFreshKeysAndTheRunningBackendShowsThem()
    {
        await using var a = await TestBackend.StartAsync("sqlite");
        await using var b = await TestBackend.StartAsync("sqlite");
        // The first two checks tie the running backend to its options; the last two show that
        // separate starts share no key.
        Assert.Equal(a.Options.RoomTicketKey, a.Running.RoomTicketKey);
        Assert.Equal(a.Options.ReportKey, a.Running.ReportKey);
        Assert.NotEqual(a.Running.RoomTicketKey, b.Running.RoomTicketKey);
        Assert.NotEqual(a.Running.ReportKey, b.Running.ReportKey);
    }
}
