using LudoTarang.Engine;
using LudoTarang.Game.Account;

namespace LudoTarang.Game.Rooms;

/// <summary>Registers the contest, code, challenge, profile and referral panels with the home screen.</summary>
public static class HomePanelSetup
{
    public static void Register(GameHost host)
    {
        host.Context.Panels[LudoContestPanel.Key] = LudoContestPanel.Build;
        host.Context.Panels[PrivateCodePanel.Key] = PrivateCodePanel.Build;
        host.Context.Panels[PrivateCodePanel.ConfigurationKey] = PrivateCodePanel.BuildConfiguration;
        host.Context.Panels[ChallengesPanel.Key] = ChallengesPanel.Build;
        host.Context.Panels[ProfilePanel.Key] = ProfilePanel.Build;
        host.Context.Panels[ReferralPanel.Key] = ReferralPanel.Build;
    }
}
