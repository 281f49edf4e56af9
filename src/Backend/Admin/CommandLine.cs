/*
 * Turns process arguments and environment variables into a BackendOptions, and returns the
 * arguments it did not recognise in their given order. The two keys held in locals are read from
 * the environment before the loop, so a flag replaces them; the SMS keys have no flag.
 */
namespace LudoTarang.Backend.Admin;

/// <summary>The server's own options (--data-dir, --database, --dev, --urls, the service keys); everything else passes through.</summary>
public static class CommandLine
{
    public static (BackendOptions Options, string[] Others) Parse(string[] args)
    {
        var o = new BackendOptions
        {
            Urls = "http://127.0.0.1:5080",
            DataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "LudoTarang", "server"),
        };
        var rest = new List<string>();
        string? ticketKey = Environment.GetEnvironmentVariable("LT_ROOM_TICKET_KEY");
        string? reportKey = Environment.GetEnvironmentVariable("LT_REPORT_KEY");
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop does not read it as a flag: "--urls X" at i = 0
            // returns args[1] and the loop goes on at 2. With nothing following, i is unmoved and
            // the message names the flag.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--database": o.Database = Value(); break;
                case "--urls": o.Urls = Value(); break;
                case "--dev": o.Dev = true; break;
                case "--sms-gateway": o.SmsGatewayRoot = Value(); break;
                case "--public-url": o.PublicUrl = Value(); break;
                case "--room-ticket-key": ticketKey = Value(); break;
                case "--report-key": reportKey = Value(); break;
                default: rest.Add(args[i]); break;
            }
        }
        o.SmsKey = Environment.GetEnvironmentVariable("LT_SMS_KEY") ?? o.SmsKey;
        o.SmsResendKey = Environment.GetEnvironmentVariable("LT_SMS_RESEND_KEY") ?? o.SmsResendKey;
        // Blank counts as unset and leaves the default empty array, which EnsureKeys later fills
        // or reports.
        if (!string.IsNullOrWhiteSpace(ticketKey))
            o.RoomTicketKey = RoomService.Protocol.RoomTickets.ParseKey(ticketKey)
                              ?? throw new ArgumentException($"The room ticket key must be base64 of at least {RoomService.Protocol.RoomTickets.MinKeyBytes} bytes.");
        if (!string.IsNullOrWhiteSpace(reportKey))
            o.ReportKey = reportKey.Trim();
        return (o, rest.ToArray());
    }
}
