/*
 * Tests the messages and the overspeed indicator of a drive at three levels. A DriveReferee is fed
 * a scripted table of positions and speeds with the real route's stations and limits,
 * DriveMessages is driven alone for ordering and expiry, and a hosted scene is driven with
 * throttle and brake to see the same texts reach the HUD. The scripted test is one continuous
 * drive, so each row depends on the state left by the rows before it.
 */
using Morvane.Driving;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Ui;

namespace Morvane.Game.Tests.Driving;

public sealed class DriveRefereeTests
{
    /// <summary>
    /// Also the text the loaded scene shows by itself, which the HUD test compares against.
    /// </summary>
    private const string Hint = "Release the brake and power up: next stop Ghaziabad.";

    /// <summary>
    /// One drive down the built-in route, as rows of (game time, front of the train, speed) and
    /// what the message line and the overspeed indicator must show after each. Limits: 50 from
    /// 0, 110 from 700, 90 from 2450, 110 from 3200, 80 from 4500, 110 from 5100, 60 from 7579.
    /// </summary>
    [Fact]
    public void Messages_and_the_overspeed_indicator_follow_a_drive_down_the_route()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        var stations = host.Component<RouteStations>("Route");
        var length = host.Component<DriveSession>("Drive").Locomotive!.TrainLength;
        // The train length decides when the rear leaves a section, and 440 is the front position
        // at which the first row starts.
        var referee = new DriveReferee(stations.Stations, stations.SpeedLimits, length, 440);
        // Given no lifetime, so it is the drive itself that removes it: the second row, at 30
        // km/h, expects it gone.
        referee.Messages.Show("hint", Hint, MessagePriority.Guidance, 0);

        const string Over50 = "Over the line speed: bring it down to 50 km/h.";
        const string Over90 = "Over the line speed: bring it down to 90 km/h.";
        // A small excess is tolerated: 51.5 km/h in the 50 section shows nothing. A lower limit
        // holds until the rear is clear, so the 50 that ends at 700 binds until the front reaches
        // 700 plus the train length, and two rows sit one metre either side of that point. A stop
        // message survives creeping at 2 km/h but not 10, and at Etawah it is gone after 21 s
        // although the train has not moved. The first section is exceeded at 600 m and again at
        // 680 m, yet counts once in LimitsExceeded.
        var rows = new (double Time, float Front, float Speed, string[] Messages, int? Indicator)[]
        {
            (0, 440, 0, [Hint], null),
            (5, 460, 30, [], null),
            (20, 600, 60, [Over50], 50),
            (22, 650, 51.5f, [], null),
            (24, 680, 60, [Over50], 50),
            (26, 720, 60, [Over50, "Hold 50 km/h until the rear of the train clears the 50 km/h section."], 50),
            (28, 700 + length - 1, 50, ["Hold 50 km/h until the rear of the train clears the 50 km/h section."], null),
            (30, 700 + length + 1, 60, [], null),
            (60, 1500, 100, [], null),
            (90, 2045, 0, ["Stopped at Ghaziabad: +100 points. Power up for the next station."], null),
            (100, 2049, 2, ["Stopped at Ghaziabad: +100 points. Power up for the next station."], null),
            (102, 2060, 10, [], null),
            (130, 2500, 100, [Over90], 90),
            (150, 3300, 100, [Over90, "Hold 90 km/h until the rear of the train clears the 90 km/h section."], 90),
            (170, 3915, 0, ["Stopped at Aligarh Jn: +100 points. Power up for the next station.", "Overran the stop mark at Aligarh Jn by 15 m: the front is off the platform."], null),
            (180, 3950, 20, [], null),
            (190, 3910 + length + 10, 40, [], null),
            (230, 4600, 130, ["Over the line speed: bring it down to 80 km/h."], 80),
            (260, 5710 + length + 1, 125, ["Over the line speed: bring it down to 110 km/h.", "You ran through Tundla Jn without stopping."], 110),
            (270, 6000, 100, [], null),
            (300, 7200, 0, ["Stopped at Etawah Jn: +100 points. Power up for the next station."], null),
            (321, 7200, 0, [], null),
            (340, 7400, 70, [], null),
            (400, 8630, 0, ["Arrived at Kanpur Central, the end of the line: +100 points."], null),
        };

        var time = 0.0;
        foreach (var row in rows)
        {
            // Row times are absolute, so the step length is the difference from the previous row;
            // the first step is zero.
            var call = referee.Observe(row.Time, (float)(row.Time - time), row.Front, row.Speed, atRouteEnd: false);
            time = row.Time;
            // Observe may return null or a call that is not a stop, and neither is announced here.
            // The message for running through Tundla therefore comes from Observe itself.
            if (call is { Stopped: true })
            {
                // The caller supplies the points, and the referee only puts them into words.
                referee.Announce(call, 100, row.Time);
            }

            var shown = $"at {row.Front} m, {row.Speed} km/h";
            Assert.True(row.Messages.SequenceEqual(referee.Messages.Shown), $"{shown}: [{string.Join(" | ", referee.Messages.Shown)}]");
            Assert.True(row.Indicator == referee.Overspeed?.Kmh, $"{shown}: indicator {referee.Overspeed?.Kmh}");
        }

        Assert.True(referee.Finished);
        Assert.Equal(["Ghaziabad", "Aligarh Jn", "Etawah Jn", "Kanpur Central"], referee.StoppedAt);
        Assert.Equal(["Tundla Jn"], referee.Missed);
        // The front stood at 3915 m, 15 m beyond the mark at 3900 m.
        Assert.Equal(15, referee.Calls[1].PastStopMark, 0.01);
        Assert.False(referee.Calls[1].WholeTrainInPlatform);
        Assert.True(referee.Calls[^1].Terminus);

        // Sections entered over their limit: the first 50, the 90, the 80 and the 110 after Tundla.
        Assert.Equal(4, referee.LimitsExceeded);
    }

    [Fact]
    public void A_message_with_a_lifetime_goes_when_it_is_up_and_the_most_pressing_show_first()
    {
        // Three messages are held but Shown gives only two, ordered warning, guidance, notice. The
        // one left out is kept, not dropped: "silent" appears as soon as the warning is cleared.
        var messages = new DriveMessages();
        messages.Show("sound", "silent", MessagePriority.Notice, 0, 10);
        messages.Show("hint", "power up", MessagePriority.Guidance, 0);
        messages.Show("overspeed", "slow down", MessagePriority.Warning, 1);

        Assert.Equal(["slow down", "power up"], messages.Shown);
        messages.Clear("overspeed");
        Assert.Equal(["power up", "silent"], messages.Shown);
        // Shown at 0 with a lifetime of 10, the notice survives 9.9 and goes at exactly 10, so the
        // end of the lifetime is exclusive.
        messages.Expire(9.9);
        Assert.True(messages.Has("sound"));
        messages.Expire(10);
        Assert.Equal(["power up"], messages.Shown);
    }

    [Fact]
    public void On_the_route_the_hud_shows_the_hint_under_a_silent_device_and_the_indicator_while_over_the_limit()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        var drive = host.Component<DriveSession>("Drive");
        var message = host.Component<UiText>("Message");
        Assert.Equal(Hint + "\nNo sound device was found, so this drive is silent.", message.Text);
        var indicator = host.Object("Overspeed");
        Assert.False(indicator.ActiveSelf);

        host.StepWhile(() => drive.DriveTime < host.Component<RouteStations>("Route").Stations[0].Departure);
        drive.Locomotive!.SetThrottle(8);
        // The loop ends on the first step above 52.5 km/h, where the 50 km/h indicator must
        // already be lit.
        host.StepWhile(() => drive.Locomotive.Speed <= 52.5f);
        Assert.True(indicator.ActiveSelf);
        Assert.Equal("OVER 50", indicator.GetComponent<UiText>()!.Text);
        Assert.StartsWith("Over the line speed: bring it down to 50 km/h.", message.Text);

        drive.Locomotive.SetThrottle(0);
        drive.Locomotive.SetBrake(7);
        host.StepWhile(() => drive.Locomotive.Speed > 52);
        // One more frame lets the HUD take up the speed reached in the last step before it is
        // read.
        host.Frames();
        Assert.False(indicator.ActiveSelf);
        Assert.DoesNotContain("Over the line speed", message.Text);
        Assert.Equal(1, drive.LimitsExceeded);
        Assert.Empty(host.Problems);
    }
}
