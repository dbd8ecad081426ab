namespace Morvane.Platform.Ui;

/// <summary>Where the block of a label's lines sits down its rectangle.</summary>
public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
