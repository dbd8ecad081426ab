using Morvane.Platform.Scenes;

/// <summary>Initialises the online gaming services when the scene starts; the game goes on without them if that fails.</summary>
public sealed class GamingServicesStarter : Component
{
    public string environment = "production";

    protected override void Start() => Engine.Start(InitialiseAsync);

    private async Task InitialiseAsync()
    {
        try
        {
            await GamingServices.InitializeAsync(new GamingServices.InitializationOptions(environment));
        }
        catch (Exception)
        {
            // The services are optional: a game whose services fail to start plays on without them.
        }
    }
}
