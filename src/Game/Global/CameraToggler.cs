using Morvane.Platform.Scenes;

/// <summary>Shows one of the scene's cameras at a time: a chosen one, or the next in turn.</summary>
public sealed class CameraToggler : Component
{
    public GameObject[] Cameras = [];

    private int currentCam;

    /// <summary>The camera <see cref="toggleCam"/> goes on from.</summary>
    public int CurrentCam => currentCam;

    public void setCam(int idx)
    {
        for (var i = 0; i < Cameras.Length; i++)
        {
            Cameras[i].SetActive(i == idx);
        }
    }

    public void toggleCam()
    {
        currentCam++;
        if (currentCam > Cameras.Length - 1)
        {
            currentCam = 0;
        }

        setCam(currentCam);
    }

    protected override void Start()
    {
        currentCam = 0;
        setCam(0);
    }
}
