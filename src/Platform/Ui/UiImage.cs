using Morvane.Platform.Assets;
using Morvane.Platform.Data;
using Morvane.Platform.Rendering;

namespace Morvane.Platform.Ui;

/// <summary>
/// A picture (or, without a sprite, a plain rectangle) tinted by <see cref="Color"/>. With
/// <see cref="ImageFill.Horizontal"/> only the left <see cref="FillAmount"/> of it is drawn,
/// which is how progress bars fill.
/// </summary>
public sealed class UiImage : UiElement
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public ImageFill Fill = ImageFill.Whole;

    /// <summary>Crop the picture to the rectangle's aspect instead of stretching it (backdrops).</summary>
    public bool Cover;

    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;

    [Stored]
    private float _fillAmount = 1f;

    /// <summary>The drawn share, 0 to 1; values outside are clamped and a value that is not a number counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Set each frame by a button that uses this image for its pressed and hovered looks.</summary>
    internal Color StateTint { get; set; } = Color.White;

    protected override void Awake() => FillAmount = _fillAmount;

    protected override void Draw(IGraphicsDevice device, RectF rect, float alpha)
    {
        var color = Fade(Multiply(Color, StateTint), alpha);
        var share = Fill == ImageFill.Horizontal ? FillAmount : 1f;
        if (share > 0f && rect.Width > 0 && rect.Height > 0)
        {
            var destination = rect with { Width = rect.Width * share };
            if (Sprite is { } sprite && sprite.Texture.IsAlive)
            {
                var source = Cover ? CoverRegion(sprite.Region, rect) : sprite.Region;
                device.DrawTexture(sprite.Texture, source with { Width = source.Width * share }, destination, color);
            }
            else
            {
                device.DrawRectangle(destination, color);
            }
        }

        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            device.DrawRectangleLines(rect, OutlineWidth * GetScale(device), Fade(OutlineColor, alpha));
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The centred part of the picture with the destination's aspect.</summary>
    private static RectF CoverRegion(RectF region, RectF destination)
    {
        if (region.Width <= 0 || region.Height <= 0 || destination.Width <= 0 || destination.Height <= 0)
        {
            return region;
        }

        var wanted = destination.Width / destination.Height;
        var have = region.Width / region.Height;
        if (have > wanted)
        {
            var width = region.Height * wanted;
            return region with { X = region.X + ((region.Width - width) / 2), Width = width };
        }

        var height = region.Width / wanted;
        return region with { Y = region.Y + ((region.Height - height) / 2), Height = height };
    }
}
