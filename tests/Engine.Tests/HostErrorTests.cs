/*
 * Checks what happens when game code throws: the host passes the exception to its error handler
 * with a source name and keeps running frames. Thrower and the table of sources provoke a failure
 * in each place the first test lists, one case at a time. The remaining tests cover an event with
 * failing listeners, the test host that rethrows collected errors when disposed, and which host is
 * current while one host's frame runs inside another's.
 */
using System.Collections;
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Engine.Testing;

namespace Engine.Tests;

public class HostErrorTests
{
    /// <summary>
    /// Fails in the one method that FailIn names. Any other value, such as "Tap", leaves it a
    /// working component whose update count shows that frames still run.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public string? FailIn;
        public int Updates;
        protected override void Start() { if (FailIn == "Start") throw new InvalidOperationException("boom in Start"); }
        protected override void Update()
        {
            // Counts before throwing, so only the first update fails and later ones can prove that
            // the loop went on.
            Updates++;
            if (FailIn == "Update" && Updates == 1) throw new InvalidOperationException("boom in Update");
        }
        protected override void OnDestroy() { if (FailIn == "OnDestroy") throw new InvalidOperationException("boom in OnDestroy"); }
        public void Later() => throw new InvalidOperationException("boom in Later");
    }

    private static IEnumerator FailingRoutine()
    {
        // The first resume ends here and the throw comes on the next one, so the failure happens
        // in a routine already under way.
        yield return null;
        throw new InvalidOperationException("boom in a routine");
    }

    // Each way game code runs inside a frame, and the source the handler is told.
    public static TheoryData<string, string> Sources => new()
    {
        { "Start", "Thrower.Start" },
        { "Update", "Thrower.Update" },
        { "Invoke", "Thrower.Later" },
        { "Routine", "Routine of Thrower" },
        { "Tween", "Tween" },
        { "Queued", "Main-thread callback" },
        { "Tap", "Input" },
        { "Scene", "Building scene Broken" },
        { "OnDestroy", "Thrower.OnDestroy" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Every_exception_of_a_frame_reaches_the_handler_once_and_the_loop_goes_on(string where, string source)
    {
        var heard = new List<HostError>();
        // Built directly and not through TestHost, so the handler is the test's own list and
        // disposal does not rethrow what was provoked.
        using var host = new GameHost(new HostOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "lt-engine-" + Guid.NewGuid().ToString("N")),
            Clock = new ManualClock(),
            OnError = heard.Add,
        });
        Thrower? t = null;
        host.Scenes.Register("S", s =>
        {
            // The case name serves as FailIn too. Only Start, Update and OnDestroy match a method
            // of Thrower; the other cases are set off elsewhere in this test.
            t = s.Root.AddChild("T").Add(new Thrower { FailIn = where });
            var button = s.Root.AddChild("B");
            button.Size = new Vector2(100, 50);
            button.Add(new Image { RaycastTarget = true });
            button.Add<Button>().onClick.AddListener(() => throw new InvalidOperationException("boom in a listener"));
        });
        host.Scenes.Register("Broken", _ => throw new InvalidOperationException("boom in a builder"));
        host.Scenes.LoadScene("S");
        host.Step(1f / 60);

        // Start and Update have no case here because running the scene is enough to make them
        // fail.
        switch (where)
        {
            case "Invoke": t!.Invoke(nameof(Thrower.Later), 0.1f); break;
            case "Routine": t!.StartCoroutine(FailingRoutine()); break;
            case "Tween": host.Tweens.Value(t!.Node, 0.1f, Ease.Linear, _ => throw new InvalidOperationException("boom in a tween")); break;
            case "Queued": host.MainThread.Post(() => throw new InvalidOperationException("boom in a callback")); break;
            case "Tap": host.Input.Tap(new Vector2(50, 25)); break;
            case "Scene": host.Scenes.LoadScene("Broken"); break;
            // Leaving scene S is what destroys the Thrower. The next scene's builder throws as
            // well, so this case produces two errors.
            case "OnDestroy": host.Scenes.LoadScene("Broken"); break;
        }
        int updates = t!.Updates;
        host.Advance(0.5);

        // Drops the builder's error unless it is the one under test, so the OnDestroy case still
        // has to leave exactly one.
        var error = Assert.Single(heard, e => !e.Source.StartsWith("Building scene", StringComparison.Ordinal) || where == "Scene");
        Assert.StartsWith(source, error.Source);
        Assert.Contains("boom", error.Exception.Message);
        // The two excepted cases leave scene S, so its Thrower is no longer there to be updated.
        if (where is not ("Scene" or "OnDestroy")) Assert.True(t.Updates > updates, "the frame loop stopped after the error");
    }

    [Fact]
    public void Every_listener_runs_and_the_first_failure_goes_to_whoever_raised_the_event()
    {
        var ran = new List<int>();
        var e = new UnityEvent();
        // Two listeners throw before the third runs, which shows both that a failure does not cut
        // the list short and that the later exception does not replace the first.
        e.AddListener(() => { ran.Add(1); throw new InvalidOperationException("first"); });
        e.AddListener(() => { ran.Add(2); throw new InvalidOperationException("second"); });
        e.AddListener(() => ran.Add(3));
        var thrown = Assert.Throws<InvalidOperationException>(e.Invoke);
        Assert.Equal("first", thrown.Message);
        Assert.Equal([1, 2, 3], ran);
    }

    [Fact]
    public void The_test_host_fails_at_its_end_with_what_game_code_threw_and_lets_a_test_take_an_expected_error()
    {
        // No using here, because Dispose is the call under test and is expected to throw.
        var test = new TestHost();
        TestHostFactory.Open(test, "S", s => s.Root.AddChild("T").Add(new Thrower { FailIn = "Update" }));
        // Taking the errors also clears them, so this first failure no longer counts at the end.
        Assert.NotEmpty(test.TakeErrors());
        // Loading the scene again builds a new Thrower with its count at zero, so it fails once
        // more, and this time nobody takes the error.
        test.Host.Scenes.LoadScene("S");
        test.Host.Step(1f / 60);
        test.Host.Step(1f / 60);
        var failure = Assert.Throws<HostErrorsException>(test.Dispose);
        Assert.Contains(failure.Errors, e => e.Source == "Thrower.Update");
        Assert.Contains("boom in Update", failure.Message);
    }

    [Fact]
    public void Outside_a_frame_no_host_is_current_and_a_frame_restores_the_one_it_ran_inside()
    {
        using var a = new TestHost();
        using var b = new TestHost();
        Assert.Null(GameHost.Current);
        GameHost? seenInB = null, seenInAAfterB = null;
        TestHostFactory.Open(b, "S", s => s.Root.AddChild("P").Add(new Probe()));
        b.Host.MainThread.Post(() => seenInB = GameHost.Current);
        // Runs in the middle of a's frame and steps b from there, so one frame is nested in the
        // other.
        a.Host.MainThread.Post(() =>
        {
            b.Host.Step(1f / 60);
            // Read after b's frame has ended: the current host must be a again, not null and not
            // b.
            seenInAAfterB = GameHost.Current;
        });
        a.Host.Step(1f / 60);
        Assert.Same(b.Host, seenInB);
        Assert.Same(a.Host, seenInAAfterB);
        Assert.Null(GameHost.Current);
    }
}
