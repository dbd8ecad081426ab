using System.Numerics;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Ui;

/// <summary>
/// Where an element sits, anchored to its parent's rectangle (or to the window for an object
/// with a <see cref="UiCanvas"/> or without a laid-out parent). Anchors are fractions of the
/// parent (0,0 top left, 1,1 bottom right); offsets are design pixels added to the anchored
/// corners, scaled with the canvas. Equal anchors give a fixed-size box pinned to that point of
/// the parent; anchors 0,0 and 1,1 with zero offsets stretch over the whole parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 OffsetMin = Vector2.Zero;
    public Vector2 OffsetMax = Vector2.Zero;

    /// <summary>A new object under <paramref name="parent"/> placed by a rectangle with these anchors and offsets, for interfaces built by code.</summary>
    public static GameObject CreateChild(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.Engine.CreateObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return obj;
    }

    /// <summary>The rectangle of an object in window pixels.</summary>
    public static RectF Resolve(GameObject obj, IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(device);
        var window = new RectF(0, 0, device.Width, device.Height);
        var scale = UiCanvas.Of(obj)?.ScaleFor(device) ?? 1f;
        return ResolveCore(obj, device, window, scale);
    }

    private static RectF ResolveCore(GameObject obj, IGraphicsDevice device, RectF window, float scale)
    {
        if (obj.GetComponent<UiCanvas>() is not null)
        {
            return window;
        }

        var parent = obj.Transform.Parent?.GameObject;
        var parentRect = parent is null ? window : ResolveCore(parent, device, window, scale);
        var rect = obj.GetComponent<UiRect>();
        if (rect is null)
        {
            return parentRect;
        }

        var left = parentRect.X + (rect.AnchorMin.X * parentRect.Width) + (rect.OffsetMin.X * scale);
        var top = parentRect.Y + (rect.AnchorMin.Y * parentRect.Height) + (rect.OffsetMin.Y * scale);
        var right = parentRect.X + (rect.AnchorMax.X * parentRect.Width) + (rect.OffsetMax.X * scale);
        var bottom = parentRect.Y + (rect.AnchorMax.Y * parentRect.Height) + (rect.OffsetMax.Y * scale);
        return new RectF(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
