namespace LudoTarang.Backend;

public sealed class BackendOptions
{
    public string DataDir { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "LudoTarang", "backend");

    /// <summary>"sqlite:PATH" or "postgres:CONNECTION-STRING"; null means a SQLite file in <see cref="DataDir"/>.</summary>
    public string? Database { get; set; }

    /// <summary>Development mode: SMS inbox and payment page stand-ins, seed data.</summary>
    public bool Dev { get; set; }

    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Root of the SMS gateway (ends with "/"); null in development mode means the in-process stand-in.</summary>
    public string? SmsGatewayRoot { get; set; }

    public string SmsKey { get; set; } = "";

    public string SmsResendKey { get; set; } = "";

    /// <summary>Public root that picture addresses are built on; null means the address the caller used.</summary>
    public string? PublicUrl { get; set; }

    /// <summary>Loads the seed data into an empty database (always on in development mode).</summary>
    public bool Seed { get; set; } = true;

    public int OtpSendsPerNumber { get; set; } = 3;

    public int OtpSendsPerAddress { get; set; } = 30;

    /// <summary>Wrong code tries per number in a day; past it no code is sent or taken for that number.</summary>
    public int OtpFailuresPerNumberPerDay { get; set; } = 10;

    /// <summary>Number checks (<c>api/mobile/checkuser</c>) answered per caller address in a minute.</summary>
    public int CheckUserPerAddressPerMinute { get; set; } = 30;

    /// <summary>How often the settlement loop looks for ended leagues and tournaments and stale entries.</summary>
    public TimeSpan SettleEvery { get; set; } = TimeSpan.FromSeconds(30);

    public int MaxPictureBytes { get; set; } = 1024 * 1024;

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>HMAC key of room and entry tickets, shared with the room service (at least 32 bytes); drawn at random in development mode when unset.</summary>
    public byte[] RoomTicketKey { get; set; } = [];

    /// <summary>Bearer key the room service sends with match claims and results; drawn at random in development mode when unset.</summary>
    public string ReportKey { get; set; } = "";

    /// <summary>Development mode draws the keys that are not set; otherwise the line saying which one is missing, or null.</summary>
    public string? EnsureKeys()
    {
        if (Dev)
        {
            if (RoomTicketKey.Length == 0)
                RoomTicketKey = RoomService.Protocol.RoomTickets.NewKey();
            if (ReportKey.Length == 0)
                ReportKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        }
        if (RoomTicketKey.Length < RoomService.Protocol.RoomTickets.MinKeyBytes)
            return $"Room ticket key missing: set --room-ticket-key or LT_ROOM_TICKET_KEY (base64, at least {RoomService.Protocol.RoomTickets.MinKeyBytes} bytes), or start with --dev.";
        if (ReportKey.Length == 0)
            return "Report key missing: set --report-key or LT_REPORT_KEY, or start with --dev.";
        return null;
    }
}
