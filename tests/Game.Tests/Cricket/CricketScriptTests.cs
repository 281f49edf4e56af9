/*
 * Plays one ball against the computer from a UI script and checks that the run ends cleanly. The
 * constructor gives the shared backend a reply for the join call; the test then opens the screen
 * without a link and steps frames until the script quits or fails.
 */
using LudoTarang.Engine;

namespace Game.Tests.Cricket;

/// <summary>The match screen driven by a UI script through the controls' names, as acceptance runs do.</summary>
[Collection(CricketScreenCollection.Name)]
public class CricketScriptTests
{
    public CricketScriptTests(CricketScreenFixture fixture)
    {
        fixture.Backend.Reset(new() { ["api/join/handgame"] = "{}" });
    }

    [Fact]
    public void A_script_plays_a_ball_against_the_computer_by_the_controls_names()
    {
        using var client = new CricketClient(8, opponentId: "_BOT0", opponentName: "Kabir");
        client.Open();
        var script = new ScriptRunner(client.Host,
        [
            "expect #opponent_name Kabir",
            "waitgone #StaringWindow 5",
            "wait 3.2",
            "tap #r4",
            "wait 11",
            "expect #handblue 4",
            "quit",
        ]);
        script.Start();
        // Stopping on a failure too lets the assertion below report its text.
        client.RunUntil(() => client.Host.QuitRequested || script.Failure != null, 60);

        Assert.True(script.Failure is null, script.Failure);
        Assert.Equal(0, client.Host.ExitCode);
    }
}
