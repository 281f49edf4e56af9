/*
 * Pins down when the engine applies scene loads, starts and destroys, using Probe components that
 * record their callbacks in order. LoadScene, Destroy and a newly added behaviour all take effect
 * through host.Step, so the tests assert once before the step and again after it.
 * TestHostFactory.Open already runs one frame, which is why a probe built with its scene has
 * "Start" recorded by the time Open returns.
 */
using LudoTarang.Engine;
using LudoTarang.Engine.Testing;

namespace Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Scene_load_takes_effect_at_end_of_frame_and_persistent_objects_survive()
    {
        using var test = new TestHost();
        var host = test.Host;
        Probe? inScene = null;
        var keeper = new Node("GameManagerNode");
        var kept = keeper.Add<Probe>();
        host.DontDestroyOnLoad(keeper);
        TestHostFactory.Open(host, "A", s => inScene = s.Root.AddChild("P").Add<Probe>());
        Assert.Equal(new[] { "Start" }, inScene!.Calls);
        host.Scenes.Register("B", s => s.Root.AddChild("Q"));
        host.Scenes.LoadScene("B");
        Assert.Equal("A", host.Scenes.Active!.Name);
        host.Step(1f / 60);
        Assert.Equal("B", host.Scenes.Active!.Name);
        Assert.Equal(new[] { "Start", "OnDestroy" }, inScene.Calls);
        // The baseline is taken after the switch, so any growth shows the kept node being updated
        // while scene B is active.
        int updates = kept.Updates;
        host.Advance(0.5);
        Assert.True(kept.Updates > updates);
        Assert.DoesNotContain("OnDestroy", kept.Calls);
    }

    [Fact]
    public void Objects_created_during_a_frame_start_next_frame_and_destroys_wait_for_the_end_of_frame()
    {
        using var test = new TestHost();
        var host = test.Host;
        var scene = TestHostFactory.Open(host, "A", _ => { });
        // The scene is already live here, so the new probe has no calls until the next step, which
        // runs both Start and one Update.
        var n = scene.Root.AddChild("Late");
        var p = n.Add<Probe>();
        Assert.Empty(p.Calls);
        host.Step(1f / 60);
        Assert.Equal(new[] { "Start" }, p.Calls);
        Assert.Equal(1, p.Updates);
        n.Destroy();
        Assert.False(n.IsDestroyed);
        host.Step(1f / 60);
        Assert.True(n.IsDestroyed);
        Assert.Equal("OnDestroy", p.Calls.Last());
        Assert.Null(scene.Root.FindDeep("Late"));
    }

    [Fact]
    public void Inactive_objects_do_not_update_or_start_until_shown()
    {
        using var test = new TestHost();
        var host = test.Host;
        Probe? p = null;
        Node? n = null;
        // The node is hidden before the probe is added, so the probe has no active moment in which
        // Start could run.
        TestHostFactory.Open(host, "A", s => { n = s.Root.AddChild("Hidden"); n.SetActive(false); p = n.Add<Probe>(); });
        host.Advance(0.2);
        Assert.Empty(p!.Calls);
        n!.SetActive(true);
        host.Step(1f / 60);
        Assert.Equal(new[] { "Start" }, p.Calls);
    }
}
