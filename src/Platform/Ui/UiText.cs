using System.Numerics;
using Morvane.Platform.Rendering;

namespace Morvane.Platform.Ui;

/// <summary>
/// A text label. <see cref="FontSize"/> is in design pixels and scales with the canvas; with
/// <see cref="Wrap"/> long lines break between words to fit the rectangle's width.
/// </summary>
public sealed class UiText : UiElement
{
    public string Text = string.Empty;
    public float FontSize = 24f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.Left;
    public VerticalAlignment VerticalAlignment = VerticalAlignment.Middle;
    public bool Wrap;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing = 1.25f;

    /// <summary>A soft dark copy under the text keeps it readable over any picture.</summary>
    public bool Shadow;

    public UiText()
    {
        RaycastTarget = false;
    }

    /// <summary>The window position of the caret before character <paramref name="index"/> of a single-line text.</summary>
    internal Vector2 CaretPoint(IGraphicsDevice device, string shown, int index)
    {
        var rect = GetRect(device);
        var size = FontSize * GetScale(device);
        var lineWidth = device.MeasureText(shown, size).X;
        var x = LineStart(rect, lineWidth) + device.MeasureText(shown[..Math.Clamp(index, 0, shown.Length)], size).X;
        return new Vector2(x, BlockTop(rect, size * LineSpacing, 1) + ((size * LineSpacing) - size) / 2);
    }

    internal float ScaledSize(IGraphicsDevice device) => FontSize * GetScale(device);

    /// <summary>
    /// How far the text as drawn passes its rectangle, in window pixels: the widest line past
    /// the width, and the block (the last line counted to its glyphs' height) past the height.
    /// Zero for what fits.
    /// </summary>
    public (float Width, float Height) Overflow(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var text = Text ?? string.Empty;
        if (text.Length == 0 || FontSize <= 0)
        {
            return (0, 0);
        }

        var rect = GetRect(device);
        var size = ScaledSize(device);
        var lines = TextLayout.Lines(device, text, size, rect.Width, Wrap);
        var widest = lines.Max(l => device.MeasureText(l, size).X);
        var height = ((lines.Count - 1) * size * LineSpacing) + size;
        return (Math.Max(0, widest - rect.Width), Math.Max(0, height - rect.Height));
    }

    protected override void Draw(IGraphicsDevice device, RectF rect, float alpha)
    {
        var text = Text ?? string.Empty;
        if (text.Length == 0 || FontSize <= 0)
        {
            return;
        }

        var size = FontSize * GetScale(device);
        var lineHeight = size * LineSpacing;
        var lines = TextLayout.Lines(device, text, size, rect.Width, Wrap);
        var y = BlockTop(rect, lineHeight, lines.Count) + ((lineHeight - size) / 2);
        var color = Fade(Color, alpha);
        var shadow = new Color(0, 0, 0, 0.6f * color.A);
        var shadowOffset = Math.Max(1f, size / 16f);
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                var position = new Vector2(LineStart(rect, device.MeasureText(line, size).X), y);
                if (Shadow)
                {
                    device.DrawText(line, position + new Vector2(shadowOffset, shadowOffset), size, shadow);
                }

                device.DrawText(line, position, size, color);
            }

            y += lineHeight;
        }
    }

    private float LineStart(RectF rect, float lineWidth) => Alignment switch
    {
        TextAlignment.Center => rect.X + ((rect.Width - lineWidth) / 2),
        TextAlignment.Right => rect.Right - lineWidth,
        _ => rect.X,
    };

    private float BlockTop(RectF rect, float lineHeight, int lineCount) => VerticalAlignment switch
    {
        VerticalAlignment.Middle => rect.Y + ((rect.Height - (lineHeight * lineCount)) / 2),
        VerticalAlignment.Bottom => rect.Bottom - (lineHeight * lineCount),
        _ => rect.Y,
    };
}
