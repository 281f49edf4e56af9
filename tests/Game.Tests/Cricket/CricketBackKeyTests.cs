/*
 * Presses Escape in a running cricket match and follows both answers of the confirmation:
 * StayButton hides it and leaves the match scene active, LeaveYes loads Home.
 */
using LudoTarang.Engine;
using LudoTarang.Game.Cricket;

namespace Game.Tests.Cricket;

[Collection(CricketScreenCollection.Name)]
public sealed class CricketBackKeyTests
{
    [Fact]
    public void Escape_in_a_match_asks_before_leaving_and_stay_keeps_the_match()
    {
        using var client = new CricketClient(seed: 9, opponentId: null);
        client.Open();
        var root = client.Host.Scenes.Active!.Root;
        client.Host.Input.KeyPressed(Key.Escape);
        client.Step();
        var confirm = root.FindDeep(LudoTarang.Game.LeaveConfirm.Name)!;
        Assert.True(confirm.ActiveInHierarchy);
        client.Tap(root.FindDeep("StayButton")!);
        client.Step();
        Assert.False(confirm.ActiveInHierarchy);
        Assert.Equal(CricketStart.SceneName, client.Host.Scenes.Active!.Name);
        // The second press shows that the question can be asked again after staying.
        client.Host.Input.KeyPressed(Key.Escape);
        client.Step();
        client.Tap(root.FindDeep("LeaveYes")!);
        // The scene change is given a tenth of a second to take effect before it is checked.
        client.Run(0.1);
        Assert.Equal("Home", client.Host.Scenes.Active!.Name);
    }
}
