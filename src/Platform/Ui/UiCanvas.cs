using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Ui;

/// <summary>
/// The root of a user-interface tree. Everything below it is laid out in a design space of
/// <see cref="ReferenceWidth"/> by <see cref="ReferenceHeight"/> pixels that is scaled to the
/// window, and is drawn and hit-tested at this canvas's <see cref="SortOrder"/> (higher on top).
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder;
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;

    /// <summary>
    /// Design pixels to window pixels. The smaller of the two ratios keeps a design that fits
    /// the reference window inside any other window, whatever its aspect.
    /// </summary>
    public float ScaleFor(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var width = ReferenceWidth > 0 ? device.Width / ReferenceWidth : 1f;
        var height = ReferenceHeight > 0 ? device.Height / ReferenceHeight : 1f;
        return Math.Max(0f, Math.Min(width, height));
    }

    /// <summary>The nearest canvas on the object or above it, or null outside any canvas.</summary>
    public static UiCanvas? Of(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiCanvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }
}
