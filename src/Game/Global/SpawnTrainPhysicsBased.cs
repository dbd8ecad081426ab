using System.Numerics;
using Morvane.Platform.Railway;
using Morvane.Platform.Scenes;

/// <summary>
/// Puts more trains into the driving scene at a spawn point: a whole physics-driven train per
/// button press or "F" press, or a spline-driven locomotive with its route, start and wagons.
/// </summary>
public sealed class SpawnTrainPhysicsBased : Component
{
    public GameObject? physicsBasedTrain;
    public LocomotiveController[] locomotive = [];
    public WagonController[] wagons = [];
    public List<GameObject> newWagons = new();
    public Transform? transform;
    public RailRoute? routes;
    public int index;
    public float position;

    public void SpawnTrainPhysicsBaseds() => SpawnTrainWithButton();

    public void SplineTrain(int indexs)
    {
        var template = locomotive[indexs];
        template.AssignRoute(routes!, position);
        template.AddWagons(newWagons);
        Clone(template.GameObject);
    }

    protected override void Update()
    {
        if (Engine.Input.GetButtonDown(Morvane.VirtualButtons.SpawnTrain))
        {
            Clone(physicsBasedTrain!);
        }
    }

    private void SpawnTrainWithButton() => Clone(physicsBasedTrain!);

    private void SpawnTrainSpline(RailRoute route, float pos)
    {
        var template = locomotive[index];
        template.AssignRoute(route, pos);
        Clone(template.GameObject);
    }

    private void Clone(GameObject template) => Engine.Instantiate(template, transform!.Position, Quaternion.Identity);
}
