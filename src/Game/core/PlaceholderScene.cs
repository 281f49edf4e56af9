using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>A scene whose screens are not built yet: its name on the game's background.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene)
    {
        var background = scene.Add("Background", 0, 0, Theme.Width, Theme.Height);
        background.Add(new Image { Sprite = SplashScene.BackgroundPicture() });
        var title = scene.Add("Title", 40, 420, 460, 80);
        title.Add(new Text { text = scene.Name, FontSize = 44, Bold = true, Color = Color.White });
    }
}
