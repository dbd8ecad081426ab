using System.Numerics;
using Morvane.Platform.Railway;
using Morvane.Platform.Scenes;

namespace Morvane.Driving;

/// <summary>
/// Keeps a camera with the driven train: every late update (after the train moved) it finds
/// the active locomotive and takes its place for the <see cref="Mode"/>, easing toward it so
/// curves do not jerk the view.
/// </summary>
public sealed class FollowTrain : Component
{
    public CameraMode Mode;

    /// <summary>When set, the chase view stands on the side of the nearest platform, so stations show between it and the train.</summary>
    public RouteStations? Stations;

    /// <summary>How quickly the view catches up, per second; 0 snaps.</summary>
    public float Smoothing = 6f;

    private bool _placed;

    protected override void OnEnable() => _placed = false;

    protected override void LateUpdate()
    {
        var loco = Engine.FindObjectOfType<LocomotiveController>();
        if (loco is null)
        {
            return;
        }

        var t = loco.Transform;
        var forward = t.Forward;
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var front = t.Position + (forward * (loco.Length / 2));
        var side = NearestPlatformSide(loco.FrontDistance);
        var (eye, target) = Mode switch
        {
            // Just ahead of the windscreen, at the driver's eye: the cab's own glass and frame stay out of the view.
            CameraMode.Cab => (front + (forward * 0.3f) + new Vector3(0, 3.35f, 0) - (right * 0.55f), front + (forward * 60f) + new Vector3(0, 1.2f, 0)),
            CameraMode.Chase => (front + (forward * 16f) + (right * (9f * side)) + new Vector3(0, 4.2f, 0), t.Position - (forward * 8f) + new Vector3(0, 1.8f, 0)),
            _ => (t.Position - (forward * 70f) - (right * 80f) + new Vector3(0, 75f, 0), t.Position - (forward * 40f)),
        };

        // Far behind (the train was moved, the camera just switched on) it jumps instead of sweeping over the land.
        var snap = !_placed || Smoothing <= 0 || Vector3.Distance(Transform.Position, eye) > 40f;
        var blend = snap ? 1f : 1f - MathF.Exp(-Smoothing * (float)Engine.Time.DeltaTime);
        var position = Vector3.Lerp(Transform.Position, eye, blend);
        Transform.Position = Mode == CameraMode.Cab ? eye : position;
        Transform.Rotation = RailRoute.FacingRotation(target - Transform.Position);
        _placed = true;
    }

    private float NearestPlatformSide(float distance)
    {
        var nearest = Stations.IsLive()
            ? Stations.Stations.OrderBy(s => Math.Abs(s.Distance - distance)).FirstOrDefault()
            : null;
        return nearest is { Side: >= 0 } ? 1f : -1f;
    }
}
