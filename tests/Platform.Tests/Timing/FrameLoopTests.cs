/*
 * Tests the order of work inside a frame: how many fixed steps it runs, how its time is capped and
 * scaled, and when components get their lifecycle calls. Each test builds a headless engine, sets
 * up objects directly or from scene data, steps frames with chosen lengths and compares the
 * result. Recorder components write their calls to the engine's Journal with the current frame
 * number, so the tests compare one ordered list and clear it where earlier calls would get in the
 * way.
 */
using System.Globalization;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Timing;

public sealed class FrameLoopTests
{
    /// <summary>
    /// With 0.3125 s per frame and steps of 0.125 s, the first frame runs 2 steps and keeps 0.0625
    /// s; the second then has 0.375 s and runs 3. In the case with a cap of 3, a frame of 1 s owes
    /// 8 steps and runs 3, and the other 5 are gone. The times are binary fractions, so the sums
    /// are exact and no step is lost to rounding.
    /// </summary>
    public static TheoryData<double, string, double, int, double, string> FixedStepCases => new()
    {
        // fixed delta, frame times, maximum delta, maximum fixed steps, time scale -> fixed steps per frame
        { 0.125, "0.125 0.125 0.125", 1.0, 8, 1.0, "1 1 1" },
        { 0.125, "0.0625 0.0625 0.0625 0.0625", 1.0, 8, 1.0, "0 1 0 1" },
        { 0.125, "0.3125 0.3125 0.3125 0.3125", 1.0, 8, 1.0, "2 3 2 3" },
        { 0.125, "0.0625 0.0625 0.0625", 1.0, 8, 2.0, "1 1 1" },
        { 0.125, "0.125 0.125", 1.0, 8, 0.0, "0 0" },
        // the game delta of a long frame is capped first, so it owes at most that many steps
        { 0.125, "2 2", 0.5, 8, 1.0, "4 4" },
        // owed steps beyond the cap are dropped, not carried into the next frames
        { 0.125, "1 1 0.125", 1.0, 3, 1.0, "3 3 1" },
        // a remainder below one step is kept even when the cap was reached
        { 0.125, "0.3125 0.0625", 1.0, 2, 1.0, "2 1" },
    };

    [Theory]
    [MemberData(nameof(FixedStepCases))]
    public void Fixed_steps_per_frame(double fixedDelta, string frameTimes, double maximumDelta, int maximumSteps, double timeScale, string expected)
    {
        using var h = new TestHost();
        h.Engine.Time.FixedDeltaTime = fixedDelta;
        h.Engine.Time.MaximumDeltaTime = maximumDelta;
        h.Engine.Time.MaximumFixedStepsPerFrame = maximumSteps;
        h.Engine.Time.TimeScale = timeScale;
        var counter = h.Engine.CreateObject("counter").AddComponent<FixedCounter>();
        var perFrame = new List<int>();
        foreach (var seconds in frameTimes.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)))
        {
            // Reset before each frame, so the list holds the steps of single frames and not a
            // running total.
            counter.Steps = 0;
            h.Step(seconds);
            perFrame.Add(counter.Steps);
        }

        Assert.Equal(expected, string.Join(' ', perFrame));
    }

    /// <summary>
    /// The third row settles the order: 10 s is capped to 0.25 and then doubled to 0.5. Scaling
    /// first and capping afterwards would give 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.25, 1.0, 1.0, 0.25)]
    [InlineData(10.0, 0.25, 1.0, 0.25)]
    [InlineData(10.0, 0.25, 2.0, 0.5)]
    [InlineData(0.25, 1.0, 0.0, 0.0)]
    public void The_game_delta_of_a_frame_is_capped_then_scaled_while_real_time_is_not(double frameSeconds, double maximumDelta, double timeScale, double expectedDelta)
    {
        using var h = new TestHost();
        h.Engine.Time.MaximumDeltaTime = maximumDelta;
        h.Engine.Time.TimeScale = timeScale;

        h.Step(frameSeconds);
        h.Step(frameSeconds);

        var time = h.Engine.Time;
        Assert.Equal(2, time.FrameCount);
        Assert.Equal(expectedDelta, time.DeltaTime);
        Assert.Equal(2 * expectedDelta, time.GameTime);
        Assert.Equal(frameSeconds, time.UnscaledDeltaTime);
        Assert.Equal(2 * frameSeconds, time.RealTimeSinceStartup);
    }

    [Fact]
    public void A_scene_built_from_data_has_its_fields_before_any_component_wakes_and_wakes_fully_before_anything_starts()
    {
        using var h = new TestHost();
        // A points to B, which comes later in the data, and C points back to A. Both names can
        // appear in the Awake entries only if references are bound after the objects exist and
        // before any Awake.
        var data = DataReader.ReadScene("""
            { "objects": [
              { "id": "a", "name": "A", "components": [ { "type": "Morvane.Platform.Tests.Support.Recorder", "fields": { "Peer": { "$object": "b" } } } ] },
              { "id": "b", "name": "B", "components": [ { "type": "Morvane.Platform.Tests.Support.Recorder" } ],
                "children": [ { "name": "C", "components": [ { "type": "Morvane.Platform.Tests.Support.Recorder", "fields": { "Peer": { "$object": "a" } } } ] } ] }
            ] }
            """u8.ToArray(), "lifecycle");

        // Loading wakes the components at once, in frame 0 and in tree order, each with Awake
        // directly followed by OnEnable. Start is left to the first frame.
        h.Engine.LoadSceneFromData(data, "Lifecycle", "", -1, LoadSceneMode.Single);
        Assert.Equal(
            ["A.Awake(peer B)@0", "A.OnEnable@0", "B.Awake@0", "B.OnEnable@0", "C.Awake(peer A)@0", "C.OnEnable@0"],
            Journal.Of(h.Engine));

        Journal.Of(h.Engine).Clear();
        h.Step();
        // Each phase goes through all three components before the next phase begins, so an Update
        // can rely on the Start of the others having run.
        Assert.Equal(
            ["A.Start@1", "B.Start@1", "C.Start@1", "A.Update@1", "B.Update@1", "C.Update@1", "A.LateUpdate@1", "B.LateUpdate@1", "C.LateUpdate@1"],
            Journal.Of(h.Engine));
    }

    [Fact]
    public void A_component_added_during_an_update_wakes_at_once_and_starts_and_updates_from_the_next_frame()
    {
        using var h = new TestHost();
        h.Engine.CreateObject("spawner").AddComponent<Actor>().OnUpdate = a =>
        {
            if (a.Engine.Time.FrameCount == 2)
            {
                a.Engine.CreateObject("N").AddComponent<Recorder>();
            }
        };

        h.Steps(3);

        // N is created during the Update phase of frame 2 but gets no call for the rest of it, not
        // even LateUpdate, so its Start still comes before its other frame calls.
        Assert.Equal(
            ["N.Awake@2", "N.OnEnable@2", "N.Start@3", "N.Update@3", "N.LateUpdate@3"],
            Journal.Of(h.Engine));
    }

    [Fact]
    public void SetActive_and_Enabled_switch_calls_off_and_on_without_waking_or_starting_twice()
    {
        using var h = new TestHost();
        var obj = h.Engine.CreateObject("R");
        var recorder = obj.AddComponent<Recorder>();
        h.Step();
        var journal = Journal.Of(h.Engine);
        journal.Clear();

        // The switches happen between frames, so their entries carry the number of the frame just
        // finished: OnDisable@1, then nothing in frame 2, then OnEnable@2.
        obj.SetActive(false);
        h.Step();
        obj.SetActive(true);
        h.Step();
        recorder.Enabled = false;
        h.Step();
        recorder.Enabled = true;
        h.Step();

        Assert.Equal(
            ["R.OnDisable@1", "R.OnEnable@2", "R.Update@3", "R.LateUpdate@3", "R.OnDisable@3", "R.OnEnable@4", "R.Update@5", "R.LateUpdate@5"],
            journal);
    }

    [Fact]
    public void An_object_that_starts_inactive_wakes_when_it_or_its_parent_is_activated()
    {
        using var h = new TestHost();
        // The child is active itself but lies under an inactive parent, and that is enough to keep
        // it from waking.
        var data = DataReader.ReadScene("""
            { "objects": [
              { "name": "Hidden", "active": false, "components": [ { "type": "Morvane.Platform.Tests.Support.Recorder" } ],
                "children": [ { "name": "Child", "components": [ { "type": "Morvane.Platform.Tests.Support.Recorder" } ] } ] }
            ] }
            """u8.ToArray(), "inactive");
        var scene = h.Engine.LoadSceneFromData(data, "Inactive", "", -1, LoadSceneMode.Single);
        h.Steps(2);
        Assert.Empty(Journal.Of(h.Engine));

        // Activating the parent wakes both at once, parent first. Start and Update follow in the
        // next frame, as for a newly added component.
        scene.GetRootObjects()[0].SetActive(true);
        h.Step();

        Assert.Equal(
            ["Hidden.Awake@2", "Hidden.OnEnable@2", "Child.Awake@2", "Child.OnEnable@2",
             "Hidden.Start@3", "Child.Start@3", "Hidden.Update@3", "Child.Update@3", "Hidden.LateUpdate@3", "Child.LateUpdate@3"],
            Journal.Of(h.Engine));
    }

    [Fact]
    public void A_frame_stepped_from_inside_an_update_runs_whole_and_the_outer_frame_then_finishes_its_own_components()
    {
        using var h = new TestHost();
        h.Engine.CreateObject("A").AddComponent<Recorder>();
        var nested = false;
        h.Engine.CreateObject("stepper").AddComponent<Actor>().OnUpdate = a =>
        {
            // The nested frame raises the counter to 3, so the stepper's own Update inside it does
            // not step again.
            if (a.Engine.Time.FrameCount == 2 && !nested)
            {
                nested = true;
                a.Engine.Step();
            }
        };
        h.Engine.CreateObject("Z").AddComponent<Recorder>();

        h.Steps(2);

        var journal = Journal.Of(h.Engine);
        // A was added before the stepper and already had its Update in frame 2 when the nested
        // frame began, so it runs once in each frame.
        Assert.Equal(["A.Update@1", "A.Update@2", "A.Update@3"], journal.Where(e => e.StartsWith("A.Update", StringComparison.Ordinal)));
        // In frame 2, Z is updated once by the nested frame 3 and once when frame 2 goes on with its own list.
        Assert.Equal(["Z.Update@1", "Z.Update@3", "Z.Update@3"], journal.Where(e => e.StartsWith("Z.Update", StringComparison.Ordinal)));
        Assert.Empty(h.Lines(LogLevel.Exception));
    }

    [Fact]
    public void A_component_that_fails_is_logged_and_the_others_still_run()
    {
        using var h = new TestHost();
        h.Engine.CreateObject("broken").AddComponent<Actor>().OnUpdate = _ => throw new InvalidOperationException("broken update");
        h.Engine.CreateObject("fine").AddComponent<Recorder>();

        h.Steps(2);

        // One entry per frame shows that the failing component is not switched off: it is called
        // again in frame 2 and fails again.
        Assert.Equal(2, h.Lines(LogLevel.Exception).Count(l => l.Contains("broken update", StringComparison.Ordinal)));
        Assert.Contains("fine.Update@2", Journal.Of(h.Engine));
    }

    private sealed class FixedCounter : Component
    {
        /// <summary>
        /// Counts FixedUpdate calls. The test sets it back to zero before each frame.
        /// </summary>
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }
}
