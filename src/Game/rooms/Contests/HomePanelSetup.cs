using LudoTarang.Game.Account;

namespace LudoTarang.Game.Rooms;

/// <summary>Registers the contest, code, challenge, profile and referral panels with the home screen.</summary>
public static class HomePanelSetup
{
    public static void Register()
    {
        HomePanels.Builders[LudoContestPanel.Key] = LudoContestPanel.Build;
        HomePanels.Builders[PrivateCodePanel.Key] = PrivateCodePanel.Build;
        HomePanels.Builders[PrivateCodePanel.ConfigurationKey] = PrivateCodePanel.BuildConfiguration;
        HomePanels.Builders[ChallengesPanel.Key] = ChallengesPanel.Build;
        HomePanels.Builders[ProfilePanel.Key] = ProfilePanel.Build;
        HomePanels.Builders[ReferralPanel.Key] = ReferralPanel.Build;
    }
}
