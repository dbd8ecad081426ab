using System.Numerics;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Driving;

/// <summary>
/// Keeps a camera with the driven train: every late update (after the train moved) it finds
/// the active locomotive and takes its place for the <see cref="Mode"/>, easing toward it so
/// curves do not jerk the view.
/// </summary>
public sealed class FollowTrain : Component
{
    public CameraMode Mode;

    /// <summary>When set, the overview stands on the side away from the nearest platform, so the platform lies beyond the train.</summary>
    public RouteStations? Stations;

    /// <summary>How far behind the locomotive's rear the chase view rides, in metres.</summary>
    public float ChaseDistance = 12f;

    /// <summary>How high above the rails the chase view rides: above any coach roof.</summary>
    public float ChaseHeight = 8.5f;

    /// <summary>How quickly the view catches up, per second; 0 snaps.</summary>
    public float Smoothing = 6f;

    private readonly DrivenLocomotive _driven = new();
    private bool _placed;

    /// <summary>The cab's frame drawn around the cab view: roof, pillars and the driver's desk. Null for the other views.</summary>
    public GameObject? CabInterior { get; private set; }

    protected override void Awake()
    {
        if (Mode == CameraMode.Cab)
        {
            CabInterior = BuildCabInterior();
        }
    }

    protected override void OnEnable() => _placed = false;

    protected override void LateUpdate()
    {
        // The train being driven, not another one on the line.
        var loco = _driven.Get(Engine);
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
            // Behind the locomotive over the middle of the line, above the coaches' roofs and the
            // overhead line's arms: nothing on the platform or beside the line stands between it and the train.
            CameraMode.Chase => (front - (forward * (loco.Length + ChaseDistance)) + new Vector3(0, ChaseHeight, 0), front + (forward * 15f) + new Vector3(0, 1f, 0)),
            _ => (t.Position - (forward * 70f) - (right * (80f * side)) + new Vector3(0, 75f, 0), t.Position - (forward * 40f)),
        };

        // Far behind (the train was moved, the camera just switched on) it jumps instead of sweeping over the land.
        var snap = !_placed || Smoothing <= 0 || Vector3.Distance(Transform.Position, eye) > 40f;
        var blend = snap ? 1f : 1f - MathF.Exp(-Smoothing * (float)Engine.Time.DeltaTime);
        var position = Vector3.Lerp(Transform.Position, eye, blend);
        Transform.Position = Mode == CameraMode.Cab ? eye : position;
        Transform.Rotation = RailRoute.FacingRotation(target - Transform.Position);
        _placed = true;
    }

    /// <summary>
    /// Below this camera's object, so it shows exactly while the cab view does, and drawn under
    /// the driving display. The instruments go on the desk.
    /// </summary>
    private GameObject BuildCabInterior()
    {
        var root = Engine.CreateObject("Cab interior");
        root.Transform.SetParent(Transform, worldPositionStays: false);
        root.AddComponent<UiCanvas>().SortOrder = 1;
        var body = Color.ParseHex("#3A3F44");
        var trim = Color.ParseHex("#23272B");
        Part(root, "Cab roof", new Vector2(0, 0), new Vector2(1, 0.1f), body);
        Part(root, "Cab left pillar", new Vector2(0, 0), new Vector2(0.06f, 1), body);
        Part(root, "Cab right pillar", new Vector2(0.94f, 0), new Vector2(1, 1), body);
        Part(root, "Cab centre pillar", new Vector2(0.49f, 0.1f), new Vector2(0.51f, 0.56f), trim);
        Part(root, "Cab desk", new Vector2(0, 0.56f), new Vector2(1, 1), body);
        Part(root, "Cab desk edge", new Vector2(0.06f, 0.56f), new Vector2(0.94f, 0.585f), trim);
        return root;
    }

    private static void Part(GameObject root, string name, Vector2 from, Vector2 to, Color color)
    {
        var image = UiRect.CreateChild(root, name, from, to, Vector2.Zero, Vector2.Zero).AddComponent<UiImage>();
        image.Color = color;
        image.RaycastTarget = false;
    }

    private float NearestPlatformSide(float distance)
    {
        var nearest = Stations.IsLive()
            ? Stations.Stations.OrderBy(s => Math.Abs(s.Distance - distance)).FirstOrDefault()
            : null;
        return nearest is { Side: >= 0 } ? 1f : -1f;
    }
}
