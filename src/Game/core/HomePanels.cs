using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>
/// Panels that other subsystems put on the home screen. Each builder gets the home screen's root,
/// makes its panel under it and returns the panel's root, hidden; the home buttons show it by key.
/// </summary>
public static class HomePanels
{
    public const string LudoContest = "LudoContest";
    public const string PrivateCode = "PrivateCode";
    public const string Challenges = "Challenges";
    public const string Profile = "Profile";
    public const string Referral = "Referral";
    public const string HandCricket = "HandCricket";
    public const string MatchPlayers = "MatchPlayers";
    public const string Offline = "Offline";
    public const string Deposit = "Deposit";
    public const string Withdraw = "Withdraw";
    public const string History = "History";
    public const string Leagues = "CricketLeague";
    public const string LeagueDetails = "MatchDetails";
    public const string Tournaments = "Tournament";
    public const string Leaderboard = "Leaderboard";

    /// <summary>The panels the subsystems registered with the host whose frame runs on this thread.</summary>
    public static Dictionary<string, Func<Node, Node>> Builders => GameContext.Current.Panels;
}

/// <summary>
/// Implemented by a component on a home panel that wants to hear what the home screen does:
/// "GetReferral" (load the referral list), "LoadImageProfile" (the profile picture changed),
/// "Details" (a player details reply was applied).
/// </summary>
public interface IHomePanelHook
{
    void OnHomeEvent(string name);
}
