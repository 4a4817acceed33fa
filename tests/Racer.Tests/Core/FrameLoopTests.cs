/*
 * Checks the order and timing of engine hooks, routines and delayed calls by stepping a test
 * engine frame by frame. Small behaviours write a line to a journal from inside their hooks, with
 * the frame number or the clock time, and the tests compare those lines with an exact list or
 * count. Behaviours in one test often share a single list, so the order of its lines is the order
 * in which the engine called them. Sixty frames make one second of unscaled time, and the expected
 * times and counts rest on that step.
 */
using System.Collections;
using Racer.Platform.Behaviours;

namespace Racer.Tests.Core;

public class FrameLoopTests
{
    private sealed class Spawner : Recorder
    {
        public bool SpawnOnFirstFrame;
        public bool SpawnOnFrame;

        protected override void OnFirstFrame()
        {
            base.OnFirstFrame();
            if (SpawnOnFirstFrame) Spawn("born-in-first");
        }

        protected override void OnFrame()
        {
            base.OnFrame();
            // The frame check limits this to a single spawn; otherwise every later frame would add
            // another object with the same label.
            if (SpawnOnFrame && Engine.Clock.FrameCount == 1) Spawn("born-in-frame");
        }

        /// <summary>
        /// The setup callback hands over journal and label before the created hook runs: the
        /// expected line "created born-in-first@1" carries the label and lands in the shared list.
        /// </summary>
        private void Spawn(string label) =>
            Engine.CreateObject(label).AddComponent<Recorder>(r => { r.Journal = Journal; r.Label = label; });
    }

    [Fact]
    public void Objects_created_during_first_frames_start_in_the_same_frame()
    {
        var t = new TestEngine();
        var journal = new List<string>();
        t.Engine.CreateObject("root").AddComponent<Spawner>(s => { s.Journal = journal; s.Label = "root"; s.SpawnOnFirstFrame = true; });
        t.Frames(1);
        Assert.Equal(["created root@0", "first root@1", "created born-in-first@1", "first born-in-first@1", "frame root@1", "frame born-in-first@1", "after root@1", "after born-in-first@1"], journal);
    }

    [Fact]
    public void Objects_created_later_in_the_pass_start_next_frame_and_get_no_hook_before()
    {
        var t = new TestEngine();
        var journal = new List<string>();
        t.Engine.CreateObject("root").AddComponent<Spawner>(s => { s.Journal = journal; s.Label = "root"; s.SpawnOnFrame = true; });
        t.Frames(2);
        var born = journal.Where(e => e.Contains("born")).ToList();
        // There is no "after born-in-frame@1", though the object existed when that pass ran.
        // Physics lines are left out because steps come at 50 Hz against 60 frames a second, so
        // some frames have none.
        Assert.Equal(["created born-in-frame@1", "first born-in-frame@2", "frame born-in-frame@2", "after born-in-frame@2"], born.Where(e => !e.StartsWith("physics")));
    }

    [Fact]
    public void Physics_steps_run_at_50_Hz_of_scaled_time_and_stop_at_time_scale_zero()
    {
        var t = new TestEngine();
        var r = t.Engine.CreateObject("car").AddComponent<Recorder>(x => x.Label = "car");
        t.Frames(60); // one second
        Assert.Equal(50, r.Journal.Count(e => e.StartsWith("physics")));
        t.Engine.Clock.TimeScale = 0;
        t.Frames(60);
        Assert.Equal(50, r.Journal.Count(e => e.StartsWith("physics")));
        Assert.Equal(1.0, t.Engine.Clock.Time, 9);
        Assert.Equal(2.0, t.Engine.Clock.UnscaledTime, 9);
    }

    [Fact]
    public void Hierarchy_order_is_depth_first_and_inactive_objects_wait_to_start()
    {
        var t = new TestEngine();
        var journal = new List<string>();
        var a = t.Engine.CreateObject("a");
        var a1 = t.Engine.CreateObject("a1", a);
        var b = t.Engine.CreateObject("b");
        b.SetActive(false);
        // Components are added in the reverse of hierarchy order, so a before a1 in the result
        // can't come from the order of adding.
        foreach (var (o, l) in new[] { (b, "b"), (a1, "a1"), (a, "a") })
            o.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = l; });
        t.Frames(1);
        Assert.Equal(["first a@1", "first a1@1"], journal.Where(e => e.StartsWith("first")));
        b.SetActive(true);
        t.Frames(1);
        Assert.Contains("first b@2", journal);
    }

    /// <summary>At chosen frames, switches other objects and behaviours from inside its frame hook.</summary>
    private sealed class Switcher : Behaviour
    {
        public Dictionary<long, Action> At = [];

        protected override void OnFrame()
        {
            if (At.TryGetValue(Engine.Clock.FrameCount, out var change)) change();
        }
    }

    /// <summary>Only a frame hook: it must still get it, and nothing else but its first frame.</summary>
    private sealed class FrameOnly : Behaviour
    {
        public List<string> Journal = [];
        protected override void OnFrame() => Journal.Add($"frame only@{Engine.Clock.FrameCount}");
    }

    [Fact]
    public void Hooks_follow_every_change_of_objects_and_behaviours_made_between_or_inside_passes()
    {
        var t = new TestEngine();
        var journal = new List<string>();
        // Created first, so its frame hook runs before those of the others in the same pass, which
        // lets a change take effect on them at once.
        var switcher = t.Engine.CreateObject("switcher").AddComponent<Switcher>();
        var b = t.Engine.CreateObject("b").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "b"; });
        var c = t.Engine.CreateObject("c");
        var c1 = t.Engine.CreateObject("c1", c).AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "c1"; });
        var d = t.Engine.CreateObject("d").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "d"; });
        var only = t.Engine.CreateObject("only").AddComponent<FrameOnly>(f => f.Journal = journal);
        // A change inside a pass counts from the next pass on for what it adds, at once for what it takes away.
        switcher.At[2] = () => b.Enabled = false;           // later in this very pass: b misses its frame hook
        switcher.At[3] = () => c.SetActive(false);          // a parent switched off takes its child out
        // Both come back during frame 4's pass, yet get their next frame hook only in frame 5.
        switcher.At[4] = () => { b.Enabled = true; c.SetActive(true); };
        switcher.At[5] = () => c1.Owner.SetParent(d.Owner); // moved under d, which comes after it
        // Only the component goes: its object stays, so the child c1 still gets frame 7.
        switcher.At[7] = () => d.Owner.RemoveComponent(d);
        switcher.At[8] = () => d.Owner.Remove();             // c1 goes with its new parent
        t.Frames(9);

        string Frames(string label) => string.Join(",", journal.Where(e => e.StartsWith($"frame {label}@")).Select(e => e[(e.IndexOf('@') + 1)..]));
        Assert.Equal("1,5,6,7,8,9", Frames("b"));
        // c1 misses 3 and 4 while c is off, gets frame 5 just once though it moves during that
        // pass, and ends before 8 with its new parent.
        Assert.Equal("1,2,5,6,7", Frames("c1"));
        Assert.Equal("1,2,3,4,5,6", Frames("d"));
        Assert.Equal("1,2,3,4,5,6,7,8,9", Frames("only"));
        Assert.DoesNotContain(journal, e => e.StartsWith("physics only") || e.StartsWith("after only"));
        // From frame 6 on c1 sits under d and is hooked after it.
        var frame6 = journal.Where(e => e.EndsWith("@6") && e.StartsWith("frame")).ToList();
        // c stood before d, so c1 came first until the move; the reversed order shows that the
        // pass follows the new hierarchy.
        Assert.True(frame6.IndexOf("frame d@6") < frame6.IndexOf("frame c1@6"), string.Join(" ", frame6));
    }

    private sealed class Thrower : Behaviour
    {
        public int Frames;
        protected override void OnFirstFrame() => throw new InvalidOperationException("boom");
        protected override void OnFrame() { Frames++; throw new InvalidOperationException("again"); }
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_ends_only_that_hook()
    {
        var t = new TestEngine();
        var bad = t.Engine.CreateObject("bad").AddComponent<Thrower>();
        var good = t.Engine.CreateObject("good").AddComponent<Recorder>(r => r.Label = "good");
        t.Frames(3);
        // Three calls in three frames: the throw in the first-frame hook did not cost it frame 1,
        // nor did one frame's throw cost it the next.
        Assert.Equal(3, bad.Frames);
        Assert.Equal(3, good.Journal.Count(e => e.StartsWith("frame")));
        Assert.Contains(t.Sink.Warnings, w => w.Contains("boom"));
    }

    private sealed class Timer : Behaviour
    {
        public List<string> Log = [];
        public int Counter;

        public IEnumerator Countdown()
        {
            Counter = 3;
            Log.Add($"start {Counter}");
            yield return new WaitSeconds(1f);
            Log.Add($"after 1s at {Engine.Clock.Time:0.000}");
            yield return WaitEndOfFrame.Instance;
            Log.Add($"end of frame {Engine.Clock.FrameCount} in {Engine.Phase}");
        }

        /// <summary>
        /// Reached by the string "Ping" in the delayed calls below, so a rename has to change both.
        /// </summary>
        public void Ping() => Log.Add($"ping {Engine.Clock.Time:0.000}");
    }

    [Fact]
    public void Routines_run_at_once_to_their_first_wait_and_resume_on_scaled_time()
    {
        var t = new TestEngine();
        var timer = t.Engine.CreateObject("timer").AddComponent<Timer>();
        t.Frames(1);
        timer.StartRoutine(timer.Countdown());
        Assert.Equal(3, timer.Counter); // visible in the same frame
        t.Engine.Clock.TimeScale = 0;
        t.Frames(120);
        Assert.Single(timer.Log);
        t.Engine.Clock.TimeScale = 1;
        t.Frames(59);
        Assert.Single(timer.Log);
        // The routine began at 1/60 s, so it is due at 61/60 s. The 120 frames at scale zero bring
        // the count to 121 but add no time; 59 more reach 1.000 s, and this one, frame 181,
        // reaches 1.017.
        t.Frames(1);
        Assert.Equal(["start 3", "after 1s at 1.017", "end of frame 181 in Render"], timer.Log);
    }

    [Fact]
    public void Delayed_and_repeating_calls_by_name_follow_scaled_time_and_cancel_with_their_behaviour()
    {
        var t = new TestEngine();
        var timer = t.Engine.CreateObject("timer").AddComponent<Timer>();
        timer.CallLater("Ping", 0.5f);
        timer.CallRepeatedly("Ping", 1f, 0.25f);
        t.Frames(90); // 1.5 s
        // The single call fires at 0.5 s; the repeating one waits 1 s, then comes every 0.25 s,
        // twice more by frame 90.
        Assert.Equal(["ping 0.500", "ping 1.000", "ping 1.250", "ping 1.500"], timer.Log);
        timer.Owner.Remove();
        t.Frames(60);
        Assert.Equal(4, timer.Log.Count);
        Assert.Equal(0, t.Engine.Scheduler.PendingCalls);
    }

    [Fact]
    public void Invoking_an_unknown_operation_is_logged_not_thrown()
    {
        var t = new TestEngine();
        var timer = t.Engine.CreateObject("timer").AddComponent<Timer>();
        timer.CallLater("NoSuchThing", 0.1f);
        // No frame is stepped: the warning comes from the call itself, not when the delay ends.
        Assert.Contains(t.Sink.Warnings, w => w.Contains("NoSuchThing"));
    }
}
