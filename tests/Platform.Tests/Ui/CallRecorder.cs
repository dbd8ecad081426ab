using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Platform.Tests.Ui;

/// <summary>A component whose public methods a button's stored calls can reach; it writes down what it got.</summary>
public sealed class CallRecorder : Component
{
    public List<string> Calls { get; } = new();

    public void Ping() => Calls.Add("Ping");

    public void Take(bool value) => Calls.Add($"bool {value}");

    public void Take(int value) => Calls.Add($"int {value}");

    public void Take(float value) => Calls.Add($"float {value}");

    public void Take(string value) => Calls.Add($"string {value}");

    public void TakeObject(GameObject value) => Calls.Add($"object {value.Name}");

    public void TakeImage(UiImage value) => Calls.Add($"image {value.GameObject.Name}");

    public void Fail() => throw new InvalidOperationException("handler failed");
}
