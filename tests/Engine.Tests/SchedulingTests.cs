/*
 * Covers delayed calls and coroutines on a behaviour, driven by a manual clock so that no real
 * waiting is involved. OpenProbe gives a started Probe in a live scene; a test then schedules work
 * by method name or as an IEnumerator, moves time with Advance or Step, and reads the recorded
 * calls. Scheduled work belongs to the scene of its behaviour and ends with it, and an exception
 * in a routine must not stop the frame loop.
 */
using System.Collections;
using LudoTarang.Engine;

namespace Engine.Tests;

public class SchedulingTests
{
    // Other tests log from other threads; read what the sink gathered under its lock.
    private static string[] Snapshot(List<string> errors) { lock (errors) return errors.ToArray(); }

    private static Probe OpenProbe(out GameHost host)
    {
        // The scene's build action runs inside Open and fills the captured variable, so probe is
        // set by the return, with "Start" already in its Calls.
        host = TestHostFactory.Create(out _);
        Probe? probe = null;
        TestHostFactory.Open(host, "S", s => probe = s.Root.AddChild("P").Add<Probe>());
        return probe!;
    }

    [Fact]
    public void Invoke_runs_after_its_delay_and_ties_run_in_insertion_order()
    {
        var p = OpenProbe(out var host);
        // Second is scheduled before First with the same delay, so the expected order "Second",
        // "First" can come from insertion order but not from declaration or alphabetical order.
        p.Invoke(nameof(Probe.Second), 0.5f);
        p.Invoke(nameof(Probe.First), 0.5f);
        host.Advance(0.4);
        Assert.DoesNotContain("First", p.Calls);
        Assert.True(p.IsInvoking(nameof(Probe.First)));
        host.Advance(0.2);
        Assert.Equal(new[] { "Start", "Second", "First" }, p.Calls);
        Assert.False(p.IsInvoking(nameof(Probe.First)));
    }

    [Fact]
    public void CancelInvoke_by_name_stops_only_that_name_and_repeating_calls_repeat()
    {
        var p = OpenProbe(out var host);
        p.InvokeRepeating(nameof(Probe.Tick), 0.1f, 1f);
        p.Invoke(nameof(Probe.First), 0.5f);
        p.CancelInvoke(nameof(Probe.First));
        // The first tick is due at 0.1 s and then one each second: 0.1, 1.1 and 2.1 fall inside
        // 3.05 s, while the next, at 3.1, does not. That makes exactly three.
        host.Advance(3.05);
        Assert.Equal(3, p.Calls.Count(c => c == "Tick"));
        Assert.DoesNotContain("First", p.Calls);
        p.CancelInvoke(nameof(Probe.Tick));
        host.Advance(2);
        Assert.Equal(3, p.Calls.Count(c => c == "Tick"));
    }

    [Fact]
    public void Unknown_method_name_throws_instead_of_doing_nothing()
    {
        var p = OpenProbe(out _);
        var e = Assert.Throws<ArgumentException>(() => p.Invoke("NoSuchMethod", 1));
        Assert.Contains("NoSuchMethod", e.Message);
    }

    [Fact]
    public void Scheduled_calls_and_routines_die_with_their_scene()
    {
        var p = OpenProbe(out var host);
        int routineSteps = 0;
        IEnumerator Body()
        {
            while (true) { routineSteps++; yield return new WaitForSeconds(0.25f); }
        }
        p.Invoke(nameof(Probe.Ping), 1f);
        p.StartCoroutine(Body());
        host.Scenes.Register("Other", _ => { });
        host.Scenes.LoadScene("Other");
        host.Step(1f / 60);
        // Read after the step that closes the scene, so whatever the routine did up to then is not
        // counted against it.
        int stepsAtClose = routineSteps;
        host.Advance(2);
        Assert.Equal(stepsAtClose, routineSteps);
        Assert.DoesNotContain(p.Calls, c => c.StartsWith("Ping"));
        Assert.Equal("OnDestroy", p.Calls.Last());
        Assert.Equal(0, host.Scheduler.Pending);
    }

    [Fact]
    public void Routine_waits_for_seconds_conditions_nested_routines_and_next_frame()
    {
        var p = OpenProbe(out var host);
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitForSeconds(1);
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            log.Add("start");
            yield return null;
            log.Add("next frame");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Inner();
            log.Add("end");
        }
        p.StartCoroutine(Outer());
        // StartCoroutine runs the body up to its first yield at once, before any frame is stepped.
        Assert.Equal(new[] { "start" }, log);
        host.Step(1f / 60);
        Assert.Equal("next frame", log.Last());
        // A full second passes with the flag still false, which shows that WaitUntil depends on
        // its condition and not on elapsed time.
        host.Advance(1);
        Assert.Equal("next frame", log.Last());
        flag = true;
        host.Step(1f / 60);
        Assert.Equal("inner", log.Last());
        // The inner wait is 1 s: after 0.9 s it still holds, and after 1.1 s it is over. The outer
        // routine resumes within the same Advance, so "end" follows "inner done".
        host.Advance(0.9);
        Assert.Equal("inner", log.Last());
        host.Advance(0.2);
        Assert.Equal(new[] { "start", "next frame", "flag", "inner", "inner done", "end" }, log);
    }

    [Fact]
    public void A_failing_routine_or_update_is_logged_and_the_frame_loop_goes_on()
    {
        var p = OpenProbe(out var host);
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) lock (errors) errors.Add(m); };
        // Log is static and shared with other tests, so the sink has to be removed in the finally
        // block even when an assertion fails.
        Log.AddSink(sink);
        try
        {
            // The yield before the throw moves the exception out of StartCoroutine and into a
            // later frame, where the loop has to catch and log it.
            IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
            p.StartCoroutine(Bad());
            int before = p.Updates;
            host.Advance(0.5);
            Assert.True(p.Updates > before);
            Assert.Contains(Snapshot(errors), e => e.Contains("boom"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
