using Morvane.Platform.Scenes;

/// <summary>Switches on the train the player chose, when the driving scene starts.</summary>
public sealed class Gettrains : Component
{
    public GameObject[] train = [];

    public void Setecttrainnow()
    {
        var value = Engine.KeyValues.GetInt("train");
        Engine.Log.Info("train selected" + value);
        train[value].SetActive(true);
    }

    protected override void Start() => Setecttrainnow();
}
