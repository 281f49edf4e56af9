using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Wallet;

[CollectionDefinition("Wallet", DisableParallelization = true)]
public sealed class WalletCollection { }

/// <summary>A headless client signed in as a player of the real backend, with the real home scene.</summary>
public sealed class WalletClient : TestClient
{
    public WalletClient(LiveServices backend, LiveServices.Player player, string name = "Asha", Action<KeyValueStore>? prefs = null, string? dataDir = null)
        : base(backend, player with { Name = name }, dataDir: dataDir ?? Path.Combine(Path.GetTempPath(), "lt-wallet-client-" + Guid.NewGuid().ToString("N")))
    {
        AccountScenes.Register(Host);
        LudoTarang.Game.Rooms.HomePanelSetup.Register();
        LudoTarang.Game.Wallet.WalletSetup.Register();
        LudoTarang.Game.Engage.PolicyPages.Register();
        Prefs.SetString("g_email", "asha@example.in");
        prefs?.Invoke(Prefs);
    }

    public WalletClient OpenHome()
    {
        Open("Home");
        if (Visible("NoticeOk")) Tap("NoticeOk");
        return this;
    }
}
