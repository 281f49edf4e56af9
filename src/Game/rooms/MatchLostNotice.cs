using LudoTarang.Engine;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Rooms;

/// <summary>A match the room service can no longer continue: back to Home, with why, so no screen waits on a room that is gone.</summary>
public static class MatchLostNotice
{
    public const string Expired = "The match could not be continued. Your entry fee will be refunded.";
    public const string ConnectionGone = "The connection to the match was lost.";
    private const float Seconds = 8f;

    /// <summary>The text for why the room was lost: "expired" (the service no longer holds the match), or the connection gave up.</summary>
    public static string MessageFor(string reason) => reason == JoinErrors.Expired ? Expired : ConnectionGone;

    /// <summary>Loads Home and shows the message there once it is open (a load takes effect at the end of the frame).</summary>
    public static void GoHome(GameHost host, string reason)
    {
        var message = MessageFor(reason);
        Log.Info("Match lost (" + reason + "): back to Home");
        host.Scenes.LoadScene("Home");
        void ShowOnHome()
        {
            if (host.Scenes.Active is not { Name: "Home" } home) return;
            host.FrameEnded -= ShowOnHome;
            Toast.Show(home, message, Seconds);
        }
        host.FrameEnded += ShowOnHome;
    }
}
