using Morvane.Platform.Scenes;

/// <summary>Stores the train the player chose on the selection screen, for the driving scene.</summary>
public sealed class train_selection : Component
{
    public void LoadTrain(int val)
    {
        Engine.KeyValues.SetInt("train", val);
        Engine.Log.Info("train" + val);
    }
}
