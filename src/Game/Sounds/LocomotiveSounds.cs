using Morvane.Platform.Assets;
using Morvane.Platform.Audio;
using Morvane.Platform.Railway;
using Morvane.Platform.Scenes;

namespace Morvane.Sounds;

/// <summary>
/// What a locomotive sounds like beyond its wheels, from what the driver and the rail do to it:
/// <list type="bullet">
/// <item>the engine level (0 idle to 5 full power) follows the notch and the load on the
/// motors, climbing a level at a time as the engine notches up and falling faster when power is
/// shut off; racing motors of slipping wheels run at the top level. The engine's
/// <see cref="AudioController"/> plays the clip of <see cref="EngineLevel"/>;</item>
/// <item>on a curve tighter than <see cref="SquealRadius"/> above walking pace the flanges
/// squeal, louder with speed;</item>
/// <item>when the driver releases the train brake (a lighter notch, emergency off) while the
/// cylinders hold pressure, the air hisses out once.</item>
/// </list>
/// The squeal and the hiss play through child objects it makes on start.
/// </summary>
public sealed class LocomotiveSounds : Component
{
    /// <summary>Curves tighter than this, in metres, make the flanges squeal.</summary>
    public float SquealRadius = 450f;

    /// <summary>Seconds for the engine to climb one level as it notches up.</summary>
    public float NotchUpSeconds = 1.2f;

    /// <summary>Seconds to fall one level when power comes off.</summary>
    public float NotchDownSeconds = 0.5f;

    private LocomotiveController? _loco;
    private AudioSource? _squeal;
    private AudioSource? _release;
    private float _level;
    private int _lastBrake;
    private bool _lastEmergency;

    /// <summary>The engine level now, 0 (idle) to 5 (full power).</summary>
    public int EngineLevel => (int)MathF.Round(_level);

    /// <summary>True while the flanges squeal.</summary>
    public bool Squealing => _squeal?.IsPlaying ?? false;

    /// <summary>The level the engine heads for: 0 at idle, 1 coasting or lightly loaded, up to 5 at full notch under full load.</summary>
    public static int TargetLevel(LocomotiveController loco)
    {
        ArgumentNullException.ThrowIfNull(loco);
        var dynamics = loco.Dynamics;
        if (dynamics.Slipping)
        {
            return 5;
        }

        if (loco.Throttle == 0 || dynamics.PowerInterlocked)
        {
            return dynamics.ElectricBrakeEffort > 0 ? 2 : 0;
        }

        var notch = (double)loco.Throttle / loco.ThrottleNotches;
        var load = dynamics.TractiveEffort / Math.Max(1, dynamics.Locomotive.StartingEffortKn * 1000);
        return Math.Clamp(1 + (int)Math.Round(4 * ((0.6 * notch) + (0.4 * Math.Min(1, load)))), 1, 5);
    }

    protected override void Start()
    {
        _loco = GameObject.GetComponent<LocomotiveController>();
        _squeal = Voice("FlangeSFX", "sounds/squeal.wav", loop: true);
        _release = Voice("BrakeReleaseSFX", "sounds/release.wav", loop: false);
    }

    protected override void Update()
    {
        if (!_loco.IsLive())
        {
            return;
        }

        var target = TargetLevel(_loco);
        var dt = (float)Engine.Time.DeltaTime;
        _level = target > _level
            ? MathF.Min(target, _level + (dt / Math.Max(NotchUpSeconds, 0.01f)))
            : MathF.Max(target, _level - (dt / Math.Max(NotchDownSeconds, 0.01f)));

        Squeal();
        ReleaseHiss();
    }

    private void Squeal()
    {
        if (_squeal is null || !_loco!.Route.IsLive())
        {
            return;
        }

        var radius = _loco.Route.Spline.CurveRadiusAt(_loco.DistanceAlongRoute);
        var speed = Math.Abs(_loco.Speed);
        var on = radius < SquealRadius && speed > 8;
        if (on)
        {
            _squeal.SetVolume(Math.Clamp(speed / 80f, 0.15f, 0.7f));
            if (!_squeal.IsPlaying)
            {
                _squeal.Play();
            }
        }
        else if (_squeal.IsPlaying)
        {
            _squeal.Stop();
        }
    }

    private void ReleaseHiss()
    {
        var loco = _loco!;
        var released = loco.Brake < _lastBrake || (_lastEmergency && !loco.Emergency);
        if (released && loco.Dynamics.Brakes.TrainCylinder > 0.3)
        {
            _release?.Play();
        }

        _lastBrake = loco.Brake;
        _lastEmergency = loco.Emergency;
    }

    private AudioSource? Voice(string name, string clipPath, bool loop)
    {
        var clip = Engine.Assets.Load<AudioClip>(clipPath);
        if (clip is null)
        {
            return null;
        }

        var child = Transform.Find(name)?.GameObject;
        if (child is null)
        {
            child = GameObject.Scene!.CreateObject(name);
            child.Transform.SetParent(Transform, worldPositionStays: false);
        }

        var source = child.GetComponent<AudioSource>() ?? child.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = loop ? 0.3f : 0.6f;
        return source;
    }
}
