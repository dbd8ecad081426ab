using Morvane.Platform.Scenes;

namespace Morvane.Platform.Ui;

/// <summary>A control that the pointer can press: buttons and text fields.</summary>
internal interface IPointerHandler
{
    GameObject GameObject { get; }

    /// <summary>Active, enabled and interactable now.</summary>
    bool AcceptsPointer { get; }

    void OnPointerDown();

    /// <summary>The press that began on this control ended; <paramref name="over"/> when it ended on it too.</summary>
    void OnPointerUp(bool over);
}
