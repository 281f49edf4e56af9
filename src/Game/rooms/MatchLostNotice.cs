using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>A match the room service no longer holds: the player is sent home and told why there, so no screen waits on a room that is gone.</summary>
public static class MatchLostNotice
{
    public const string Expired = "The match could not be continued. Your entry fee will be refunded.";
    private const float Seconds = 8f;

    /// <summary>Shows the message on Home once it is open (a scene load takes effect at the end of the frame).</summary>
    public static void ShowOnHome(GameHost host, string message)
    {
        void Show()
        {
            if (host.Scenes.Active is not { Name: "Home" } home) return;
            host.FrameEnded -= Show;
            Toast.Show(home, message, Seconds);
        }
        host.FrameEnded += Show;
    }
}
