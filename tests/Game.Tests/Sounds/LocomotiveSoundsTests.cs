/*
 * Drives a locomotive with twelve coaches and watches what its sound component does: engine level,
 * flange squeal and brake hiss. Every test builds its train through one helper, sets throttle or
 * brake, and steps frames of 0.02 s. The sounds are judged by the component's state and its audio
 * source, since the host's audio is silent.
 */
using System.Numerics;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Audio;
using Morvane.Platform.Railway;
using Morvane.Sounds;

namespace Morvane.Game.Tests.Sounds;

public sealed class LocomotiveSoundsTests
{
    /// <summary>
    /// The stock and the rail state are set before the train goes on the route, and the coaches are
    /// coupled after it. The two frames at the end let the components run before a test reads them.
    /// </summary>
    private static (LocomotiveController Loco, LocomotiveSounds Sounds) Train(GameHost host, Vector3[] track, RailState rail = RailState.Dry)
    {
        var route = host.Create("Route").AddComponent<RailRoute>();
        route.ControlPoints = track;
        var loco = host.Create("Loco").AddComponent<LocomotiveController>();
        loco.Use(RollingStock.Wap4);
        loco.Rail = rail;
        var sounds = loco.GameObject.AddComponent<LocomotiveSounds>();
        // ToList creates the coaches here and once; a lazy sequence would create new ones each
        // time it was read.
        var coaches = Enumerable.Range(0, 12).Select(i =>
        {
            var coach = host.Create("Coach " + i).AddComponent<WagonController>();
            coach.Use(RollingStock.IcfCoach);
            return coach.GameObject;
        }).ToList();
        loco.AssignRoute(route, 0.2f);
        loco.AddWagons(coaches);
        host.Frames(2);
        return (loco, sounds);
    }

    private static readonly Vector3[] s_straight = [new(0, 0, 0), new(0, 0, -1500), new(0, 0, -3000)];

    [Fact]
    public void The_engine_idles_notches_up_a_level_at_a_time_and_drops_when_power_comes_off()
    {
        using var host = new GameHost();
        var (loco, sounds) = Train(host, s_straight);
        Assert.Equal(0, sounds.EngineLevel);

        loco.SetThrottle(8);
        var levels = new List<int>();
        // 400 frames are 8 s. The level is read after every frame, so a skipped level would be
        // missing from the list.
        for (var i = 0; i < 400; i++)
        {
            host.Frames();
            levels.Add(sounds.EngineLevel);
        }

        // Distinct keeps the order of first appearance, so this proves the climb goes through each
        // level in turn.
        Assert.Equal([0, 1, 2, 3, 4, 5], levels.Distinct());
        // TargetLevel is worked out from the locomotive alone; EngineLevel has caught up with it
        // by now.
        Assert.Equal(5, LocomotiveSounds.TargetLevel(loco));

        loco.SetThrottle(2);
        host.Frames(200);
        Assert.InRange(sounds.EngineLevel, 1, 3);

        loco.SetThrottle(0);
        loco.SetBrake(3);
        host.Frames(100);
        Assert.Equal(0, sounds.EngineLevel);
    }

    [Fact]
    public void Slipping_wheels_race_the_engine_to_the_top_level()
    {
        using var host = new GameHost();
        var (loco, _) = Train(host, s_straight, RailState.Leaves);
        loco.SetThrottle(8);
        host.Frames(150);

        Assert.True(loco.Slipping);
        Assert.Equal(5, LocomotiveSounds.TargetLevel(loco));
    }

    [Fact]
    public void The_flanges_squeal_on_a_tight_curve_at_speed_and_not_on_the_straight()
    {
        using var host = new GameHost();

        // A straight, then a quarter circle of 250 m radius.
        Vector3[] track = [new(0, 0, 0), new(0, 0, -700), .. Enumerable.Range(1, 8).Select(i =>
        {
            // Eight steps of a sixteenth of pi make the quarter circle. It ends at x = 250, z =
            // -950, from where the last point leads straight on along +X.
            var a = i * MathF.PI / 16;
            return new Vector3(250 - (250 * MathF.Cos(a)), 0, -700 - (250 * MathF.Sin(a)));
        }), new(250 + 400, 0, -950)];
        var (loco, sounds) = Train(host, track);
        loco.SetThrottle(8);
        // The speed must be reached within the 700 m of straight for the next check to mean
        // anything.
        host.StepWhile(() => loco.Speed < 30);
        Assert.False(sounds.Squealing);

        var squealed = false;
        // The curve is about 393 m long and starts at 700 m, so 950 m is still inside it. The flag
        // keeps a squeal that lasts for just a few frames.
        host.StepWhile(() => loco.FrontDistance < 950, () => squealed |= sounds.Squealing);
        Assert.True(squealed);
    }

    [Fact]
    public void Releasing_the_brake_hisses_once()
    {
        using var host = new GameHost();
        var (loco, sounds) = Train(host, s_straight);
        var hiss = loco.GameObject.Transform.Find("BrakeReleaseSFX")!.GameObject.GetComponent<AudioSource>()!;
        loco.SetBrake(5);
        // Six seconds with the brake held on, during which the release sound must not be left
        // playing.
        host.Frames(300);
        Assert.False(hiss.IsPlaying);

        loco.SetBrake(0);
        // One frame is enough: the hiss starts on the first step after the release.
        host.Frames();
        Assert.True(hiss.IsPlaying);
        Assert.Equal("release", hiss.Clip!.Name);
    }
}
