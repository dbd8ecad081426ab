/*
 * Runs whole scenes with signals, an AI train, protection and scoring, and judges them by what
 * happens over simulated time. Route loads the built-in line and hands back the host with its main
 * components; the tests then step it with StepWhile, often with a callback that records changes or
 * plays the driver. Expected times are ranges because events land on simulation steps. Two tests
 * work differently: one places the train just short of the buffer stops, and the other loads the
 * demo scenes.
 */
using Morvane.Driving;
using Morvane.Game.Tests.Support;
using Morvane.Operation;
using Morvane.Platform.Input;
using Morvane.Platform.Railway;
using Morvane.Platform.Railway.Signalling;
using Morvane.Platform.Ui;

namespace Morvane.Game.Tests.Operation;

public sealed class OperationTests
{
    /// <summary>
    /// The host is returned undisposed and belongs to the caller, which puts it in a using. The
    /// signal box and the AI train are both components of the "Operation" object, and the frames
    /// stepped here come before a test reads their state.
    /// </summary>
    private static (GameHost Host, DriveSession Drive, SignalBox Box, AiTrain Ai) Route()
    {
        var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        return (host, host.Component<DriveSession>("Drive"), host.Component<SignalBox>("Operation"), host.Component<AiTrain>("Operation"));
    }

    /// <summary>
    /// Turns a signal's name into the index that AspectOf and PositionOf take. Single throws if the
    /// name is absent or occurs twice, so a changed layout fails here and not in a later assertion.
    /// </summary>
    private static int Signal(SignalBox box, string name) =>
        Enumerable.Range(0, box.Signals!.Count).Single(i => box.PlacementOf(i).Name == name);

    [Fact]
    public void The_starter_holds_the_AI_train_until_its_time_then_steps_from_red_to_green_as_the_train_clears_the_blocks()
    {
        var (host, _, box, ai) = Route();
        using var _ = host;
        var train = ai.Locomotive!;
        var stations = host.Component<RouteStations>("Route");
        var home = Signal(box, "H2");
        var starter = Signal(box, "S2");
        Assert.Equal("Ghaziabad", stations.Stations[ai.Station].Name);

        // The AI train stands in the home signal's block, and the starter ahead of it is held for it.
        Assert.Equal((Aspect.Red, Aspect.Red), (box.Signals!.AspectOf(home), box.Signals.AspectOf(starter)));
        // Starts with the current aspect and grows only on a change, so it holds the sequence of
        // aspects without repeats; the sixth entry ends the run.
        var seen = new List<Aspect> { box.Signals.AspectOf(starter) };
        // In these four times -1 means not yet happened, and each is written once, at the first
        // step that meets its condition.
        var starterClearedAt = -1.0;
        var movedAt = -1.0;
        var arrivedAligarh = -1.0;
        var leftAligarh = -1.0;
        host.StepWhile(() => seen.Count < 6, () =>
        {
            if (box.Signals.AspectOf(starter) != seen[^1])
            {
                seen.Add(box.Signals.AspectOf(starter));
            }

            if (starterClearedAt < 0 && box.Signals.AspectOf(starter) != Aspect.Red)
            {
                starterClearedAt = box.DriveTime;
            }

            if (movedAt < 0 && train.Speed > 0)
            {
                movedAt = box.DriveTime;
            }

            // Below 0.5 km/h counts as standing, and the same threshold marks the departure below.
            if (ai.Station == 2 && train.Speed < 0.5f && arrivedAligarh < 0)
            {
                arrivedAligarh = box.DriveTime;
            }

            if (arrivedAligarh >= 0 && leftAligarh < 0 && train.Speed > 0.5f)
            {
                leftAligarh = box.DriveTime;
            }
        });

        // Let go at the departure time with the line clear ahead; red while the AI train runs
        // through its block, then a step back toward green each time it clears one more (the
        // last after its stop at Aligarh).
        Assert.Equal([Aspect.Red, Aspect.Green, Aspect.Red, Aspect.Yellow, Aspect.DoubleYellow, Aspect.Green], seen);
        // The starter may clear at 10 s of drive time and at most a tenth of a second later.
        Assert.InRange(starterClearedAt, 10, 10.1);
        Assert.InRange(movedAt, starterClearedAt, starterClearedAt + 20);

        // At Aligarh it stands its dwell and leaves no earlier than its departure time (moving
        // off waits for the air brake to release, up to about 18 s).
        var due = Math.Max(stations.Stations[1].Departure - ai.Lead, arrivedAligarh + 30);
        // The earliest departure is the later of two times: the timetable shifted earlier by the
        // AI train's lead, and 30 s after arrival. With a departure of 100, a lead of 20 and an
        // arrival at 60, that is max(80, 90) = 90.
        Assert.InRange(leftAligarh, due, due + 20);

        Assert.Empty(host.Problems);
    }

    /// <summary>The player driven by the same careful driver as the AI trains, touching the vigilance key now and then.</summary>
    [Fact]
    public void A_careful_drive_meets_the_aspects_the_AI_train_sets_and_stops_smoothly_near_every_mark_scored_against_the_timetable()
    {
        var (host, drive, box, ai) = Route();
        using var _ = host;
        var loco = drive.Locomotive!;
        var stations = host.Component<RouteStations>("Route");
        var driver = new AiDriver();
        var aspects = new HashSet<Aspect>();
        var hud = new HashSet<string>();
        var frames = 0;
        Action step = () =>
        {
            // V is held for a single frame in every 1500 and released on the others, so each press
            // is a new one and the vigilance alarm stays answered.
            if (++frames % 1500 == 0)
            {
                host.Input.PressKey(Key.V);
            }
            else
            {
                host.Input.ReleaseKey(Key.V);
            }

            var front = loco.FrontDistance;
            var next = drive.Referee!.Next;
            // Infinity stands for no station left to stop at, which lets the minimum below choose
            // a red signal alone.
            var stopIn = next is null ? float.PositiveInfinity : next.StopMark - front;
            var signal = box.NextAhead(front);
            if (signal >= 0)
            {
                aspects.Add(box.Signals!.AspectOf(signal));
                // The nearer target wins: with the front at 1500 m, a red at 2000 m gives 450 m,
                // which replaces a stop mark 700 m ahead.
                if (box.Signals.AspectOf(signal) == Aspect.Red)
                {
                    // Well short of a red: a starter stands 50 m past its station's stop mark, and a careful driver does not creep off the mark toward it.
                    stopIn = Math.Min(stopIn, box.Signals.PositionOf(signal) - 50 - front);
                }
            }

            // Only the part before the colon is kept, so the set gathers signal names and not
            // their aspects; "No more signals" has no colon and stays whole.
            hud.Add(host.Component<UiText>("Signal").Text.Split(':')[0]);
            var ahead = stations.LimitsAt(front).Next;
            // The limit in force comes from the referee, which still holds a lower limit until the
            // rear is clear, while the next limit is looked up from the front. Without a next
            // limit both its speed and its distance are infinite, so nothing ahead asks for
            // braking.
            var (throttle, brake) = driver.Decide(loco.Speed, drive.Referee.LimitInForce!.Kmh, stopIn, loco.ThrottleNotches, loco.BrakeNotches, 0.4f, ahead?.Kmh ?? float.PositiveInfinity, ahead is null ? float.PositiveInfinity : ahead.From - front);
            loco.SetBrake(brake);
            loco.SetThrottle(throttle);
        };
        host.StepWhile(() => !drive.Finished && box.DriveTime < 500, step);
        // Carries on past 500 s with the same callback; the frame count and the recorded sets are
        // captured variables, so the V presses keep their rhythm.
        host.StepWhile(() => !drive.Finished, step);

        // Superset takes the required items first and allows extras, so other aspects, such as
        // green, may be seen too.
        Assert.Superset(new HashSet<Aspect> { Aspect.Red, Aspect.Yellow, Aspect.DoubleYellow }, aspects);
        Assert.Superset(new HashSet<string> { "Signal S1", "Signal H2", "Signal H6", "No more signals" }, hud);
        Assert.Equal(["Ghaziabad", "Aligarh Jn", "Tundla Jn", "Etawah Jn", "Kanpur Central"], drive.StoppedAt);
        Assert.Empty(drive.Protection.PassedAtRed);
        Assert.Equal(0, drive.LimitsExceeded);
        Assert.All(drive.Score.Stops, s => Assert.True(s.SmoothBraking && s.MarkPoints >= 15 && s.PlatformPoints == 20, $"{s}"));
        // A stop without a lateness fails the pattern, and the absolute value holds early arrivals
        // to the same window as late ones.
        Assert.All(drive.Score.Stops, s => Assert.True(s.Lateness is { } late && Math.Abs(late) <= Timetable.OnTimeWindow && s.TimePoints == 40, $"{s.Station}: {s.Lateness:0} s late"));
        Assert.True(ai.Gone);
        var summary = host.Component<UiText>("Summary text").Text;
        Assert.Contains($"Score: {drive.Score.Total}", summary);
        Assert.Contains("Kanpur Central", summary);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void Vigilance_ignored_at_speed_brakes_the_train_to_a_stand_with_a_penalty_and_V_gives_it_back()
    {
        var (host, drive, box, _) = Route();
        using var _ = host;
        var loco = drive.Locomotive!;
        host.StepWhile(() => box.DriveTime < host.Component<RouteStations>("Route").Stations[0].Departure);
        loco.SetThrottle(2);
        host.StepWhile(() => loco.Speed <= 10);
        // The count is measured from the first step above 10 km/h; the alarm is expected about 45
        // s later.
        var from = box.DriveTime;
        host.StepWhile(() => !drive.Protection.VigilanceAlarm);
        Assert.InRange(box.DriveTime - from, 44, 46);
        Assert.StartsWith("Vigilance: press V within 15 s", host.Component<UiText>("Message").Text);

        // Left unanswered for a further 15 s, the alarm becomes a brake demand at about 45 + 15 =
        // 60 s.
        host.StepWhile(() => drive.Protection.Demand == ProtectionDemand.None);
        Assert.InRange(box.DriveTime - from, 59.9, 60.2);
        host.Frames();
        // The intervention takes the controls itself: throttle at zero and brake at its last
        // notch.
        Assert.Equal((0, loco.BrakeNotches), (loco.Throttle, loco.Brake));
        host.StepWhile(() => loco.Speed > 0);
        Assert.Contains(drive.Score.Penalties, p => p.Reason == "vigilance not answered");
        // Coming to a stand does not lift the demand; it stays until V is pressed.
        Assert.Equal(ProtectionDemand.Service, drive.Protection.Demand);

        host.Input.PressKey(Key.V);
        host.Frames();
        // Releasing the key and stepping again gives the protection time to withdraw the demand
        // and the brake to return to zero.
        host.Input.ReleaseKey(Key.V);
        host.Frames();
        Assert.Equal(ProtectionDemand.None, drive.Protection.Demand);
        Assert.Equal(0, loco.Brake);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(5)]
    public void Running_into_the_buffer_stops_closes_them_over_several_steps_never_past_their_travel_and_ends_the_drive_with_the_penalty(float kmh)
    {
        var (host, drive, _, _) = Route();
        using var _ = host;
        var loco = drive.Locomotive!;
        // The start position below is the centre of the train as a fraction of the route length,
        // so half the train and 3 m are taken off. With buffers at 8700 m and a 200 m train the
        // centre goes to 8597 m and the front to 8697 m.
        var buffers = loco.Dynamics.BufferStopAt!.Value;
        var route = loco.Route!;

        // Set running a few metres short of the buffers, clear of the last station's stop.
        loco.AssignRoute(route, (float)((buffers - 3 - (loco.Length / 2)) / route.Length));
        // Dividing by 3.6 turns km/h into metres per second: 30 becomes about 8.33 and 5 about
        // 1.39.
        loco.Dynamics.RunAt(kmh / 3.6);
        var farthest = 0.0;
        var closing = 0;
        Action watch = () =>
        {
            farthest = Math.Max(farthest, loco.FrontDistance);
            // Counts the steps in which the buffers are compressed while the train still moves,
            // the evidence that the stop is gradual.
            closing += loco.Dynamics.BufferCompression > 0 && loco.Speed > 0 ? 1 : 0;
        };
        // The cap on closing steps ends the loop if the train never comes to rest, and the next
        // assertion then reports it.
        host.StepWhile(() => !drive.Finished && closing < 1000, watch);
        Assert.True(drive.Finished);

        // The drive ends as the train comes to a stand; the buffers hold it there.
        for (var i = 0; i < 100; i++)
        {
            host.Frames();
            // Watching goes on after the drive has ended, so a later creep would still raise
            // farthest and fail the range check.
            watch();
        }

        // The lower bound proves that the buffers were reached, and the upper one that they were
        // never pushed beyond their travel.
        Assert.InRange(farthest, buffers, buffers + TrainDynamics.BufferTravel);
        Assert.True(closing > 1, $"stopped in {closing} step");
        // The train must be held by the buffers and not by the end of the route.
        Assert.False(loco.AtRouteEnd);
        Assert.Equal(0, loco.Speed);
        Assert.Contains(drive.Score.Penalties, p => p.Reason == "ran into the buffer stops" && p.Points == RunScore.BufferStopPenalty);
        Assert.Contains("ran into the buffer stops", host.Component<UiText>("Summary text").Text);
    }

    /// <summary>
    /// The flag states whether the scene has the operation layer; the signal box, an AI-driven
    /// locomotive and the drive's link to the box must then be all present or all absent.
    /// </summary>
    [Theory]
    [InlineData("DriveDemo", true)]
    [InlineData("DriveDemoAlone", false)]
    public void The_demo_drive_runs_the_players_train_with_or_without_the_signals_and_the_AI_train(string scene, bool operation)
    {
        using var host = new GameHost();
        host.Load(scene);
        host.Frames(5);

        var drive = host.Engine.FindObjectOfType<DriveSession>()!;
        // After only five frames this speed means the demo starts with the train already running.
        Assert.True(drive.Locomotive!.Speed > 15, $"{drive.Locomotive.Speed} km/h");
        Assert.Equal(operation, host.Engine.FindObjectOfType<SignalBox>() is not null);
        Assert.Equal(operation, host.Engine.FindObjectsOfType<LocomotiveController>().Any(AiTrain.Drives));
        Assert.Equal(operation, drive.SignalBox is not null);
        Assert.Empty(host.Problems);
    }
}
