/*
 * Puts a headless client's waiting panel into a two-seat, four-seat or private state by calling
 * its methods directly, then checks the layout as plain geometry. After one frame, Collect walks
 * the panel's node tree for visible buttons, whose world rectangles are compared with the canvas
 * and with each other.
 */
using Game.Tests.Panels;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Rooms;

[Collection(RoomsCollection.Name)]
public class WaitingPanelLayoutTests
{
    private readonly RoomsFixture _fixture;

    public WaitingPanelLayoutTests(RoomsFixture fixture) => _fixture = fixture;

    [Theory]
    [InlineData(MyGameType.TwoPlayer, 0)]
    [InlineData(MyGameType.FourPlayer, 1)]
    [InlineData(MyGameType.Private, 1)]
    public void Every_control_of_the_waiting_panel_is_on_the_canvas_and_none_covers_another(MyGameType type, int joined)
    {
        using var a = _fixture.Client("Asha", 30);
        var gm = a.Gm;
        gm.resetAllData();
        gm.type = type;
        gm.Subtype = MyGameSubType.PrivateFourPlayer;
        a.MatchPanel!.Get<SetMyData>()!.MatchPlayer();
        a.Panel.startTimer();
        // With joined = 1 only seat 0 is filled, under id "200"; the two-player case skips the
        // loop and keeps its opponent seat empty.
        for (int i = 0; i < joined; i++)
        {
            gm.opponentsIDs[i] = "20" + i;
            gm.opponentsNames[i] = "Ravi";
            a.Panel.PlayerJoined(i, "20" + i);
        }
        a.Panel.setCancelButton();
        a.Panel.updateRoomID("04518823");
        a.Step();

        Assert.Equal(gm.type == MyGameType.TwoPlayer ? 2 : 4, gm.requiredPlayers);
        Assert.Equal(type == MyGameType.Private, a.Panel.RoomIDObject.ActiveSelf);
        Assert.Equal(type == MyGameType.TwoPlayer, !a.Panel.OppoProgressBar[1].ActiveSelf);
        var controls = new List<Node>();
        Collect(a.MatchPanel, controls);
        // An empty list would let both loops below pass without checking anything.
        Assert.NotEmpty(controls);
        foreach (var n in controls)
        {
            var r = n.WorldRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= Theme.Width + 0.5f && r.Bottom <= Theme.Height + 0.5f, $"{n} lies off the canvas: {r}");
        }
        // Starting j at i + 1 compares each pair once. An overlap fails only above 1 unit both
        // ways: 0.8 by 40 passes, 1.5 by 40 fails.
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(controls[i].WorldRect.Intersect(controls[j].WorldRect) is { W: > 1, H: > 1 }, $"{controls[i]} overlaps {controls[j]}");

        // Runs after the assertions, so a failed layout leaves no picture.
        if (Environment.GetEnvironmentVariable("LT_SHOTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            var raster = new Raster(540, 960);
            new SceneRenderer().Draw(a.Host, raster);
            File.WriteAllBytes(Path.Combine(dir, "MatchPlayers-" + type + ".png"), raster.ToPng());
        }
    }

    private static void Collect(Node n, List<Node> into)
    {
        // Returning here skips the whole subtree, so a button under a hidden parent is not
        // collected.
        if (!n.ActiveSelf || n.IsDestroyed) return;
        if (n.Get<Button>() != null) into.Add(n);
        foreach (var c in n.Children) Collect(c, into);
    }
}
