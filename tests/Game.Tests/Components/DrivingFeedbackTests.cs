using System.Numerics;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Assets;
using Morvane.Platform.Audio;
using Morvane.Platform.Input;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;

namespace Morvane.Game.Tests.Components;

public sealed class DrivingFeedbackTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-5f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(20f, 1)]
    [InlineData(20.01f, 2)]
    [InlineData(40f, 2)]
    [InlineData(60f, 3)]
    [InlineData(80f, 4)]
    [InlineData(80.5f, 5)]
    public void Each_bound_belongs_to_the_band_below_it(float speed, int band) => Assert.Equal(band, AudioController.BandOf(speed));

    private static (AudioController Controller, AudioSource Source, AudioStorage Storage, LocomotiveController Loco) Sfx(GameHost host, string name)
    {
        var loco = host.Create("Loco").AddComponent<LocomotiveController>();
        var obj = host.Create(name, typeof(AudioSource), typeof(AudioStorage));
        var storage = obj.GetComponent<AudioStorage>()!;
        storage.engineAudioClips = [.. Enumerable.Range(0, 6).Select(i => new AudioClip("engine" + i, [1]))];
        storage.wheelAudioClips = [.. Enumerable.Range(0, 6).Select(i => new AudioClip("wheels" + i, [2]))];
        var controller = obj.AddComponent<AudioController>();
        controller.trainScript = loco;
        return (controller, obj.GetComponent<AudioSource>()!, storage, loco);
    }

    [Theory]
    [InlineData("EngineSFX", "engine0")]
    [InlineData("WheelsSFX", "wheels0")]
    public void A_standing_train_plays_band_zero_of_the_objects_own_list(string name, string clip)
    {
        using var host = new GameHost();
        var (_, source, _, _) = Sfx(host, name);
        host.Frames(2);

        Assert.Equal(clip, source.Clip?.Name);
        Assert.Equal(clip, Assert.Single(host.Audio.Voices.Values).Clip.Name);
    }

    [Fact]
    public void A_controller_on_another_object_plays_nothing()
    {
        using var host = new GameHost();
        var (_, source, _, _) = Sfx(host, "Horn");
        host.Frames(3);

        Assert.Null(source.Clip);
        Assert.Empty(host.Audio.Voices);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void A_clip_starts_once_while_its_band_holds_and_again_at_each_change()
    {
        using var host = new GameHost();
        var (_, source, _, loco) = Sfx(host, "EngineSFX");
        var route = host.Create("Route").AddComponent<RailRoute>();
        route.ControlPoints = [Vector3.Zero, new(0, 0, -20000)];
        loco.AssignRoute(route, 0.01f);
        host.Frames(2);
        var voice = Assert.Single(host.Audio.Voices.Keys);

        loco.SetThrottle(8);
        var starts = new List<string>();
        var last = source.Clip;
        host.StepWhile(() => loco.Speed < 45, () =>
        {
            if (!ReferenceEquals(last, source.Clip))
            {
                starts.Add(source.Clip!.Name);
                last = source.Clip;
            }
        });

        Assert.Equal(["engine1", "engine2", "engine3"], starts);
        Assert.DoesNotContain(voice, host.Audio.Voices.Keys);
        Assert.Single(host.Audio.Voices);
    }

    [Fact]
    public void Cameras_cycle_from_the_toggles_own_count_not_from_a_direct_choice()
    {
        using var host = new GameHost();
        var cams = Enumerable.Range(0, 3).Select(i => host.Create("Cam " + i, typeof(Camera))).ToArray();
        var toggler = host.Create("Toggler").AddComponent<CameraToggler>();
        toggler.Cameras = cams;
        host.Frames();
        int Shown() => Array.FindIndex(cams, c => c.ActiveSelf);

        Assert.Equal(0, Shown());
        var sequence = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            toggler.toggleCam();
            sequence.Add(Shown());
        }

        Assert.Equal([1, 2, 0], sequence);
        toggler.setCam(2);
        Assert.Equal(2, Shown());
        toggler.toggleCam();
        Assert.Equal(1, Shown());
        toggler.setCam(7);
        Assert.Equal(-1, Shown());
    }

    [Theory]
    [InlineData(false, 60f, 10f, 55f)]
    [InlineData(false, 60f, -10f, 65f)]
    [InlineData(false, 2f, 100f, 30f)]
    [InlineData(false, 170f, -100f, 70f)]
    [InlineData(true, 5f, 4f, 3f)]
    [InlineData(true, 1f, 100f, 0.1f)]
    public void A_pinch_zooms_within_its_limits(bool orthographic, float before, float spread, float after)
    {
        using var host = new GameHost();
        var camera = host.Create("Cam").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.FieldOfView = before;
        camera.OrthographicSize = before;
        camera.GameObject.AddComponent<PinchZoom>();
        host.Frames();

        // Two fingers that moved apart by `spread` pixels in this frame.
        host.Input.ExtraTouches = [new Touch(1, new Vector2(100 - (spread / 2), 300), TouchPhase.Moved, new Vector2(-spread / 2, 0)), new Touch(2, new Vector2(300 + (spread / 2), 300), TouchPhase.Moved, new Vector2(spread / 2, 0))];
        host.Frames();

        Assert.Equal(after, orthographic ? camera.OrthographicSize : camera.FieldOfView, 0.001f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void One_or_three_fingers_leave_the_camera_alone(int fingers)
    {
        using var host = new GameHost();
        var camera = host.Create("Cam").AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.GameObject.AddComponent<PinchZoom>();
        host.Frames();

        host.Input.ExtraTouches = [.. Enumerable.Range(1, fingers).Select(i => new Touch(i, new Vector2(i * 100, 100), TouchPhase.Moved, new Vector2(i * 20, 0)))];
        host.Frames();

        Assert.Equal(60f, camera.FieldOfView);
    }
}
