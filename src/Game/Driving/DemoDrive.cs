using Morvane.Platform.Scenes;

namespace Morvane.Driving;

/// <summary>
/// A drive that starts on its own, for a look at the game without playing it: it loads the
/// route next to its own scene, waits for the chosen train to stand on it, then runs it at
/// <see cref="Throttle"/> for <see cref="PowerSeconds"/> of game time in fixed steps (the same
/// on any machine), shuts off power and leaves the train to the player. Without
/// <see cref="Operation"/> the route's signal box and AI train are switched off before they
/// start, so a benchmark can set the drive with them against the drive alone.
/// </summary>
public sealed class DemoDrive : Component
{
    public string Scene = "NewDelhiKanpur";
    public int Throttle = 8;
    public float PowerSeconds = 25f;

    /// <summary>Runs the route's signals and AI train (its "Operation" object); off, the drive has neither.</summary>
    public bool Operation = true;

    private bool _done;
    private Platform.Railway.LocomotiveController? _train;

    protected override void Start()
    {
        var scene = Engine.LoadScene(Scene, LoadSceneMode.Additive);
        if (!Operation)
        {
            foreach (var root in scene.GetRootObjects().Where(o => o.GetComponent<Morvane.Operation.SignalBox>() is not null))
            {
                root.SetActive(false);
            }
        }
    }

    protected override void Update()
    {
        if (_done)
        {
            return;
        }

        if (!_train.IsLive())
        {
            _train = DrivenLocomotive.FirstPlayersTrain(Engine);
        }

        if (_train is not { IsOnRoute: true } loco)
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
