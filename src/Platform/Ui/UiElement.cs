using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Ui;

/// <summary>
/// Something drawn on the user-interface overlay: it takes its rectangle from its
/// <see cref="UiRect"/>, its opacity from the <see cref="UiGroup"/>s above it and its draw
/// order from its <see cref="UiCanvas"/>. Elements draw in hierarchy order within a canvas, so
/// a later sibling covers an earlier one, and the pointer hits what is drawn on top.
/// </summary>
public abstract class UiElement : Component, IDrawable2D
{
    /// <summary>Whether the pointer stops at this element (and reaches the button or field it belongs to).</summary>
    public bool RaycastTarget = true;

    public int DrawOrder => GameObject.IsAlive ? UiCanvas.Of(GameObject)?.SortOrder ?? 0 : 0;

    public RectF GetRect(IGraphicsDevice device) => UiRect.Resolve(GameObject, device);

    /// <summary>Design pixels to window pixels for this element.</summary>
    public float GetScale(IGraphicsDevice device) => UiCanvas.Of(GameObject)?.ScaleFor(device) ?? 1f;

    public void Draw2D(IGraphicsDevice device)
    {
        var alpha = UiGroup.EffectiveAlpha(GameObject);
        if (alpha <= 0f)
        {
            return;
        }

        Draw(device, GetRect(device), alpha);
    }

    protected abstract void Draw(IGraphicsDevice device, RectF rect, float alpha);

    protected static Color Fade(Color color, float alpha) => color with { A = color.A * alpha };
}
