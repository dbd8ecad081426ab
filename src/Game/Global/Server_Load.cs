using System.Text.Json;
using Morvane.Platform.Data;
using Morvane.Platform.Networking;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

/// <summary>Shows the description text the content server publishes, fetched once when the scene starts.</summary>
public sealed class Server_Load : Component
{
    public string jsonURL = "https://content.morvane-rail.example/Data.json";

#pragma warning disable CS0649 // Set from the scene's data.
    [Stored]
    private UiText? descriptionText;
#pragma warning restore CS0649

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
