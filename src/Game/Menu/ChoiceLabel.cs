using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Menu;

/// <summary>Shows a stored choice by name: the train, or the quality level of the running game.</summary>
public sealed class ChoiceLabel : Component
{
    public UiText? Label;
    public string Prefix = string.Empty;

    /// <summary>The stored integer key to show; empty shows the quality level.</summary>
    public string Key = string.Empty;

    public string[] Names = [];

    protected override void Update()
    {
        if (Label is null)
        {
            return;
        }

        var value = Key.Length == 0 ? Engine.Application.QualityLevel : Engine.KeyValues.GetInt(Key);
        var name = Key.Length == 0 && Names.Length == 0 ? Engine.Application.QualityNames[value]
            : value >= 0 && value < Names.Length ? Names[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Label.Text = Prefix + name;
    }
}
