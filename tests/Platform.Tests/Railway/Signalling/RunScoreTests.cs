/*
 * Checks the scoring of a run: points for each stop, penalties, braking comfort and the
 * timetable's rules. StopScore is tested alone first, then summed in RunScore. BrakingComfort is
 * fed speed samples at a fixed step, once from a simulated train and once from a made-up steady
 * deceleration. Times are in seconds.
 */
using Morvane.Platform.Railway;
using Morvane.Platform.Railway.Signalling;

namespace Morvane.Platform.Tests.Railway.Signalling;

public sealed class RunScoreTests
{
    [Theory]
    [InlineData(300, 40)] // on time
    [InlineData(250, 40)] // 50 s early is still on time
    [InlineData(361, 30)] // 61 s late
    [InlineData(420, 30)] // two minutes late
    [InlineData(421, 20)]
    [InlineData(120, 20)] // three minutes early
    [InlineData(900, 0)] // ten minutes late
    public void Arrivals_within_a_minute_are_on_time_and_each_minute_beyond_costs_ten(double arrival, int points)
    {
        var stop = new StopScore("Ghaziabad", true, 300, arrival, 0, true, 0.6, 0.4);
        Assert.Equal(points, stop.TimePoints);
        Assert.Equal(Timetable.OnTime(arrival, 300), points == 40);
    }

    [Theory]
    [InlineData(0f, true, 20, 20)]
    [InlineData(-1.5f, true, 20, 20)]
    [InlineData(-11f, true, 10, 20)] // stopped short of the mark
    [InlineData(-25f, true, 0, 20)]
    [InlineData(15f, false, 6, 0)] // overran the platform
    public void The_stop_mark_and_the_platform_score_by_where_the_train_stands(float past, bool inside, int mark, int platform)
    {
        var stop = new StopScore("Aligarh Jn", true, -1, 400, past, inside, 0.6, 0.4);
        Assert.Equal((mark, platform), (stop.MarkPoints, stop.PlatformPoints));
    }

    [Fact]
    public void A_station_run_through_scores_nothing_and_penalties_never_take_the_score_below_nothing()
    {
        var run = new RunScore();
        run.Add(new StopScore("Ghaziabad", true, 300, 310, 1, true, 0.6, 0.4));
        run.Add(new StopScore("Aligarh Jn", false, 500, 0, 0, false, 0, 0));
        // The first stop earns the full 100: 40 for time, 20 for the mark, 20 for the platform and
        // 20 for the rest. The station run through adds 0.
        Assert.Equal(100, run.Total);
        Assert.Equal(0, run.Stops[1].Points);

        run.Penalise("speed limit 90 km/h exceeded", RunScore.OverspeedPenalty);
        Assert.Equal(80, run.Total);
        run.Penalise("signal S4 passed at red", RunScore.SpadPenalty);
        Assert.Equal(0, run.Total);
    }

    [Fact]
    public void A_gentle_brake_on_a_real_train_is_smooth()
    {
        var train = new TrainDynamics(RollingStock.Wap4, Enumerable.Repeat(RollingStock.IcfCoach, 6));
        train.SetThrottle(train.ThrottleNotches);
        while (train.SpeedKmh < 80)
        {
            train.Step(0.02);
        }

        var comfort = new BrakingComfort();
        train.SetThrottle(0);
        comfort.Sample(0.02, train.Speed, braking: false);
        // One second of coasting, sampled as not braking, separates the loss of traction from the
        // brake application under test.
        for (var i = 0; i < 50; i++)
        {
            train.Step(0.02);
            comfort.Sample(0.02, train.Speed, braking: false);
        }

        train.SetBrake(3);
        while (train.Speed > 0)
        {
            train.Step(0.02);
            comfort.Sample(0.02, train.Speed, braking: true);
        }

        Assert.True(comfort.Smooth);
        // The lower bound proves that jerk was really measured; a value left at 0 would otherwise
        // pass as smooth.
        Assert.InRange(comfort.MaxJerk, 0.1, BrakingComfort.ComfortJerk);
        Assert.True(comfort.MaxDeceleration <= BrakingComfort.ComfortDeceleration);
    }

    [Fact]
    public void A_stop_that_snatches_at_1_5_m_s2_is_harsh()
    {
        var comfort = new BrakingComfort();
        var speed = 20.0;
        comfort.Sample(0.02, speed, braking: false);
        while (speed > 0)
        {
            // Each step sheds 0.03 m/s. The last is cut off at 0 and so decelerates less, which
            // leaves the maximum at 1.5.
            speed = Math.Max(0, speed - (1.5 * 0.02));
            comfort.Sample(0.02, speed, braking: true);
        }

        Assert.False(comfort.Smooth);
        Assert.Equal(1.5, comfort.MaxDeceleration, 3);
    }

    [Fact]
    public void A_starter_clears_only_once_the_departure_time_has_come_and_the_dwell_is_stood()
    {
        Assert.False(Timetable.MayDepart(now: 195, arrivedAt: 150, departure: 200, dwell: 30));
        Assert.True(Timetable.MayDepart(now: 200, arrivedAt: 150, departure: 200, dwell: 30));
        Assert.False(Timetable.MayDepart(now: 220, arrivedAt: 195, departure: 200, dwell: 30));
        // Arriving at 195 with a dwell of 30 s puts the earliest departure at 225, although 200
        // was booked.
        Assert.True(Timetable.MayDepart(now: 225, arrivedAt: 195, departure: 200, dwell: 30));
        Assert.True(Timetable.MayDepart(now: 0, arrivedAt: 0, departure: -1, dwell: 0));
        Assert.Equal("1:20 late", Timetable.Describe(80));
        // Describe is stricter than the scoring: 35 s early is reported here, while an arrival 50
        // s early still earns full time points.
        Assert.Equal("0:35 early", Timetable.Describe(-35));
        Assert.Equal("on time", Timetable.Describe(3));
    }
}
