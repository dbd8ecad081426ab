using System.Numerics;
using Morvane.Platform.Railway;
using Morvane.Platform.Scenes;

/// <summary>Clones a train profile's locomotive and one of its wagon templates at the world origin.</summary>
public sealed class SpawnTrainSpline : Component
{
    public TrainProfile? trainProfile;
    public int indexer;

    private void SpawnTrainProfile()
    {
        var locomotive = trainProfile!.Locomotive!;
        var wagon = trainProfile.Wagons[indexer];
        Engine.Instantiate(locomotive, Vector3.Zero, Quaternion.Identity);
        Engine.Instantiate(wagon, Vector3.Zero, Quaternion.Identity);
    }
}
