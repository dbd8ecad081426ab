using Morvane.Platform.Scenes;

namespace Morvane.Driving;

/// <summary>
/// A drive that starts on its own, for a look at the game without playing it: it loads the
/// route next to its own scene, waits for the chosen train to stand on it, then runs it at
/// <see cref="Throttle"/> for <see cref="PowerSeconds"/> of game time in fixed steps (the same
/// on any machine), shuts off power and leaves the train to the player.
/// </summary>
public sealed class DemoDrive : Component
{
    public string Scene = "NewDelhiKanpur";
    public int Throttle = 8;
    public float PowerSeconds = 25f;

    private bool _done;

    protected override void Start() => Engine.LoadScene(Scene, LoadSceneMode.Additive);

    protected override void Update()
    {
        if (_done || Engine.FindObjectOfType<Platform.Railway.LocomotiveController>() is not { IsOnRoute: true } loco)
        {
            return;
        }

        _done = true;
        loco.SetThrottle(Throttle);
        loco.Advance(PowerSeconds);
        loco.SetThrottle(0);
        Engine.Log.Info($"Demo drive: {PowerSeconds} s at power {Throttle}, now {loco.Speed:0} km/h at {loco.FrontDistance:0} m");
    }
}
