/*
 * Builds the client that the withdrawal tests drive: the constructor registers scenes and panels
 * on the host, and OpenHome then opens the home scene and returns the same client for chaining.
 */
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Wallet;

/// <summary>A headless client signed in as a player of the real backend, with the real home scene.</summary>
public sealed class WalletClient : TestClient
{
    public WalletClient(LiveServices backend, LiveServices.Player player, string name = "Asha", Action<KeyValueStore>? prefs = null, string? dataDir = null)
        : base(backend, player with { Name = name }, dataDir: dataDir ?? Path.Combine(Path.GetTempPath(), "lt-wallet-client-" + Guid.NewGuid().ToString("N")))
    {
        AccountScenes.Register(Host);
        AccountScenes.RegisterPanels(Host);
        LudoTarang.Game.Rooms.HomePanelSetup.Register(Host);
        LudoTarang.Game.Wallet.WalletSetup.Register(Host);
        LudoTarang.Game.Engage.PolicyPages.Register(Host);
        Prefs.SetString("g_email", "asha@example.in");
        // Runs after the default email is stored, so a caller can replace that value as well as
        // add its own.
        prefs?.Invoke(Prefs);
    }

    public WalletClient OpenHome()
    {
        Open("Home");
        // The notice is tapped away only when it shows, so callers reach the home controls either
        // way.
        if (Visible("NoticeOk")) Tap("NoticeOk");
        return this;
    }
}
