using System.Collections;
using System.Text.Json;
using Morvane.PhpLoginSystem;
using Morvane.Platform.Data;
using Morvane.Platform.Networking;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

/// <summary>
/// Shows the description text the content server publishes, fetched once when the scene starts.
/// A deployment points it at its own server with the environment variable <see cref="EnvironmentVariable"/>.
/// </summary>
public sealed class Server_Load : Component
{
    public const string EnvironmentVariable = "MORVANE_DESCRIPTION_URL";

    public const string DefaultUrl = "https://content.morvane-rail.example/Data.json";

    public string jsonURL = DefaultUrl;

#pragma warning disable CS0649 // Set from the scene's data.
    [Stored]
    private UiText? descriptionText;
#pragma warning restore CS0649

    /// <summary>Adds the configured address, if any, to the overrides the scenes are built with.</summary>
    /// <exception cref="InvalidDataException">The variable is set but holds no http:// or https:// address.</exception>
    public static void Apply(FieldOverrides overrides, IDictionary environment) =>
        AccountSettings.ApplyAddress(overrides, environment, EnvironmentVariable, typeof(Server_Load), nameof(jsonURL));

    protected override void Start() => Engine.Start(() => GetData(jsonURL));

    private async Task GetData(string url)
    {
        var request = await WebRequest.Get(url).SendAsync(GameObject.DestroyCancellationToken);
        if (request.IsNetworkError)
        {
            return;
        }

        Engine.Log.Info("Loaded");
        var data = JsonSerializer.Deserialize<Data>(request.Text)
            ?? throw new JsonException($"The description document at {url} is not a JSON object.");
        descriptionText!.Text = data.Description ?? string.Empty;
    }
}
