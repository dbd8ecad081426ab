namespace Morvane.Platform.Ui;

/// <summary>How much of an image is drawn: all of it, or a share of it from the left (bars).</summary>
public enum ImageFill
{
    Whole,
    Horizontal,
}
