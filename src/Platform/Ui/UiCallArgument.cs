namespace Morvane.Platform.Ui;

/// <summary>The one argument a stored call passes, if any.</summary>
public enum UiCallArgument
{
    None,
    Bool,
    Int,
    Float,
    String,

    /// <summary>An object of the scene, or one of its components when the method asks for a component.</summary>
    Object,
}
