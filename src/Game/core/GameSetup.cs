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
        scenes.Register(StartScene, scene => SplashScene.Build(scene, options));
        scenes.Register("Home", scene => PlaceholderScene.Build(scene));
        scenes.Register("Authentication", scene => PlaceholderScene.Build(scene));
        scenes.Register("LudoGame", scene => PlaceholderScene.Build(scene));
        scenes.Register("HandCricket", scene => PlaceholderScene.Build(scene));
    }
}
