using LudoTarang.Engine;

namespace LudoTarang.Game.Rooms;

/// <summary>Registers the room flow's panels (contests, private code, challenges) with the home screen.</summary>
public static class HomePanelSetup
{
    public static void Register(GameHost host)
    {
        host.Context.Panels[LudoContestPanel.Key] = LudoContestPanel.Build;
        host.Context.Panels[PrivateCodePanel.Key] = PrivateCodePanel.Build;
        host.Context.Panels[PrivateCodePanel.ConfigurationKey] = PrivateCodePanel.BuildConfiguration;
        host.Context.Panels[ChallengesPanel.Key] = ChallengesPanel.Build;
    }
}
