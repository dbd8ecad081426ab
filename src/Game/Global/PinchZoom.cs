using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

/// <summary>
/// Zooms the camera on the same object with a two-finger pinch (the mouse wheel on a desktop).
/// The field of view stays within limits: narrower magnifies the train until the view seems to
/// be inside it, wider shows where the world ends.
/// </summary>
public sealed class PinchZoom : Component
{
    public float perspectiveZoomSpeed = 0.5f;
    public float orthoZoomSpeed = 0.5f;
    public float MinFieldOfView = 30f;
    public float MaxFieldOfView = 70f;

    private Camera? camera;

    protected override void Start() => camera = GameObject.GetComponent<Camera>();

    protected override void Update()
    {
        var touches = Engine.Input.Touches;
        if (touches.Count != 2)
        {
            return;
        }

        if (camera is null)
        {
            Engine.Log.Error($"PinchZoom on {GameObject.Name}: the object has no camera to zoom.");
            return;
        }

        var previous0 = touches[0].Position - touches[0].Delta;
        var previous1 = touches[1].Position - touches[1].Delta;
        var previousDistance = (previous0 - previous1).Length();
        var currentDistance = (touches[0].Position - touches[1].Position).Length();
        var difference = previousDistance - currentDistance;
        if (camera.Orthographic)
        {
            camera.OrthographicSize = Math.Max(camera.OrthographicSize + (difference * orthoZoomSpeed), 0.1f);
        }
        else
        {
            camera.FieldOfView = Math.Clamp(camera.FieldOfView + (difference * perspectiveZoomSpeed), MinFieldOfView, MaxFieldOfView);
        }
    }
}
