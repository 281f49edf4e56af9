using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>The start-up, sign-in and home scenes.</summary>
public static class AccountScenes
{
    /// <summary>The scene a start-up with the app-version signal opens; the designer's default never does.</summary>
    public const string BuildIndex2 = "Home";

    /// <summary>Hands the signed-in player's id to the online manager of the host whose frame runs.</summary>
    public static Action<string> SetPlayFabId => GameContext.Current.SetPlayFabId;

    public static void Register(GameHost host)
    {
        BackKey.Install(host);
        host.Scenes.Register("Splash", SplashController.Build);
        // The menu's "switch user" opens the start-up scene under this name.
        host.Scenes.Register("LoginSplash", SplashController.Build);
        host.Scenes.Register("Authentication", AuthenticationScreen.Build);
        host.Scenes.Register("Home", HomeScreen.Build);
    }

    /// <summary>The account's own home panels: the profile and the referral list.</summary>
    public static void RegisterPanels(GameHost host)
    {
        host.Context.Panels[ProfilePanel.Key] = ProfilePanel.Build;
        host.Context.Panels[ReferralPanel.Key] = ReferralPanel.Build;
    }
}
