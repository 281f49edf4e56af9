using LudoTarang.Backend;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Desktop;

/// <summary>
/// With no service addresses configured, the client hosts the backend (development mode: SMS
/// inbox and payment page stand-ins) and the room service inside its own process on 127.0.0.1, so one command gives a
/// playable game; a second client started with the logged addresses joins the same services.
/// </summary>
internal sealed class EmbeddedServices : IAsyncDisposable
{
    private RunningBackend? _backend;
    private RunningRoomService? _rooms;
    private bool _tickedByHost;

    /// <summary>
    /// The embedded room service runs on <paramref name="gameClock"/> when it is not the wall clock: a --fast
    /// run's (then ticked from the frame loop) or a --speed run's.
    /// </summary>
    public static async Task<EmbeddedServices> StartAsync(LaunchOptions options, ClientConfig config, IClock? gameClock = null)
    {
        var services = new EmbeddedServices();
        config.Configure(key => options.Setting("StaticStrings:" + key));
        if (options.BackendUrl is { } url)
        {
            config.UseBackend(url);
            Log.Info($"Backend: {config.baseURL}");
        }
        else
        {
            var backendOptions = new BackendOptions
            {
                DataDir = Path.Combine(options.DataDir, "backend"),
                Dev = true,
                Urls = options.Setting("Embedded:BackendUrls") ?? "http://127.0.0.1:0",
            };
            bool firstStart = !Directory.Exists(backendOptions.DataDir) || Directory.GetFiles(backendOptions.DataDir).Length == 0;
            services._backend = await BackendApp.StartAsync(backendOptions);
            if (firstStart)
            {
                // A practice install: the sign-up bonus pays whole entry fees, so a newcomer can play at once.
                await LudoTarang.Backend.Admin.AdminCommands.RunAsync(backendOptions,
                    ["set-config", "--key", "bonus_use_percent", "--value", "100"], TextWriter.Null);
            }
            config.UseBackend(services._backend.BaseUrl);
            config.DevelopmentMode = true;
            Log.Info($"Embedded backend listening on {services._backend.BaseUrl} (a second client can use --backend-url {services._backend.BaseUrl})");
        }
        if (options.RoomsUrl is { } rooms) config.RoomsURL = rooms;
        else
        {
            services._rooms = await RoomServiceApp.StartAsync(OnGameClock(RoomOptions(services._backend, options, config), options, gameClock));
            services._tickedByHost = gameClock is ManualClock;
            config.RoomsURL = services._rooms.Url;
            Log.Info($"Embedded room service listening on {services._rooms.Url} (a second client can use --rooms-url {services._rooms.Url})");
        }
        return services;
    }

    /// <summary>
    /// The embedded room service checks the tickets of the embedded backend and reports to it, with
    /// the keys that backend drew; beside an external backend it takes that backend's keys from the
    /// settings RoomTicketKey and ReportKey (without them it admits nobody, and says so).
    /// </summary>
    private static RoomServiceOptions RoomOptions(RunningBackend? backend, LaunchOptions options, ClientConfig config)
    {
        var dice = MatchDice.FromSetting(options.Setting("Ludo:DiceMode") ?? options.Setting("DiceMode"));
        if (backend != null)
            return new RoomServiceOptions { TicketKey = backend.RoomTicketKey, ReportKey = backend.ReportKey, BackendUrl = backend.BaseUrl, DiceMode = dice };
        var key = RoomTickets.ParseKey(options.Setting("RoomTicketKey"));
        if (key == null) Log.Warning("No RoomTicketKey setting for the embedded room service beside an external backend: it will admit nobody");
        return new RoomServiceOptions { TicketKey = key, ReportKey = options.Setting("ReportKey"), BackendUrl = config.baseURL, DiceMode = dice };
    }

    /// <summary>
    /// A fast run's room service reads the game's clock and runs its due work only when the frame loop
    /// asks, and draws its rooms, seats and dice from --seed: the same seed plays the same match.
    /// A sped-up run's service reads the game's clock on timers that keep the game's pace, and waits for
    /// the backend as long in wall time as ever (the backend is not sped up). Tickets keep the wall clock
    /// the backend signs them on.
    /// </summary>
    private static RoomServiceOptions OnGameClock(RoomServiceOptions rooms, LaunchOptions options, IClock? gameClock)
    {
        bool fast = gameClock is ManualClock;
        double speed = fast ? 1 : options.Speed;
        if (gameClock == null || (!fast && speed == 1)) return rooms;
        var seed = fast ? options.Seed : null;
        var usual = new RoomServiceOptions();
        var gameTime = new GameTimeProvider(gameClock);
        return new RoomServiceOptions
        {
            TicketKey = rooms.TicketKey,
            ReportKey = rooms.ReportKey,
            BackendUrl = rooms.BackendUrl,
            DiceMode = rooms.DiceMode,
            Clock = gameTime,
            TicketClock = TimeProvider.System,
            // The game's calls come at its pace, which --fast and --speed make faster than the wall's.
            HubCallClock = gameTime,
            TickedByHost = fast,
            MatchTickInterval = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond, (long)(usual.MatchTickInterval.Ticks / speed))),
            SweepInterval = usual.SweepInterval / speed,
            ClaimWait = usual.ClaimWait * speed,
            SettlementWait = usual.SettlementWait * speed,
            Seed = seed,
            DiceSecret = seed is { } s ? SeededSecrets(s) : null,
        };
    }

    /// <summary>Each match's dice secret in turn from the seed: for development replays only, never a real run.</summary>
    private static Func<byte[]> SeededSecrets(int seed)
    {
        int count = 0;
        return () =>
        {
            int n = Interlocked.Increment(ref count);
            return System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes($"dice/{seed}/{n}"));
        };
    }

    /// <summary>Under --fast: lets the embedded room service run what is due at the current game time.</summary>
    public void RunDue()
    {
        if (_rooms != null && _tickedByHost) _rooms.RunDue();
    }

    /// <summary>Under --fast, game time also waits for the embedded room service's messages to leave.</summary>
    public void WatchRooms(IoWatch io, LudoTarang.RoomService.Client.RoomClient client)
    {
        if (_rooms is not { } rooms || !_tickedByHost) return;
        io.Add("embedded room service", () =>
        {
            if (rooms.Sending) return true;
            var (queued, handed) = client.RoomProgress;
            return client.UserId.Length > 0 && !rooms.CaughtUp(client.UserId, queued, handed);
        });
    }

    public async ValueTask DisposeAsync()
    {
        if (_rooms != null) await _rooms.DisposeAsync();
        if (_backend != null) await _backend.DisposeAsync();
    }
}
