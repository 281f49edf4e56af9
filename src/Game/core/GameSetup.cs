using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>
/// The one place where the game's scenes are registered with the host. Each subsystem adds
/// its scene builders here; the executable calls Register once before loading StartScene.
/// </summary>
public static class GameSetup
{
    public const string StartScene = "Splash";

    public static void Register(GameHost host, LaunchOptions options)
    {
        host.SetService(options);
        var scenes = host.Scenes;
        scenes.Register("LudoGame", scene => PlaceholderScene.Build(scene));
        Cricket.CricketScenes.Register(host);
        Cricket.CricketAutoplay.Configure(options.Autoplay && options.PlayCricket != null,
            options.PlayCricket?.Get("fee") is { } fee && int.TryParse(fee, out var f) ? f : null);
        Account.AccountScenes.Register(host);
        Rooms.HomePanelSetup.Register();
        if (options.DevSignInPhone is { } phone) Account.DevSignIn.Start(host, phone, options.DevSignInName ?? "Player");
    }
}
