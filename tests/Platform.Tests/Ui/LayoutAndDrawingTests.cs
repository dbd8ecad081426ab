/*
 * Checks where UI rectangles land and what images, groups and labels draw. The layout tests ask
 * UiRect.Resolve directly and need no frame. The drawing tests run a frame and then search
 * Graphics.LastFrame, a list of text lines whose first word names the kind of drawing. Expected
 * numbers follow from a 1280 by 720 design size, at which one design pixel is one window pixel.
 */
using System.Numerics;
using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Ui;

namespace Morvane.Platform.Tests.Ui;

public sealed class LayoutAndDrawingTests
{
    /// <summary>
    /// The expected values are x, y, width and height, not edges. At 640 by 360 the scale is 0.5,
    /// so the third row starts at 320 - 250 = 70 and 360 - 60 = 300 and measures 500 by 12. At 1920
    /// by 1080 the scale is 1.5, which turns the offset -420 into -630.
    /// </summary>
    public static TheoryData<int, int, float[], float[]> Layouts => new()
    {
        // window, anchors+offsets (minX, minY, maxX, maxY, offMinX, offMinY, offMaxX, offMaxY), expected rect
        { 1280, 720, [0, 0, 1, 1, 0, 0, 0, 0], [0, 0, 1280, 720] },
        { 1280, 720, [0.5f, 1, 0.5f, 1, -500, -120, 500, -96], [140, 600, 1000, 24] },
        { 640, 360, [0.5f, 1, 0.5f, 1, -500, -120, 500, -96], [70, 300, 500, 12] },
        { 1920, 1080, [1, 1, 1, 1, -420, -36, -18, -12], [1920 - 630, 1080 - 54, 603, 36] },
        // A wider window than the design: the design scale follows the height, anchors follow the width.
        { 2560, 720, [0.5f, 0.5f, 0.5f, 0.5f, -340, -170, 340, 170], [940, 190, 680, 340] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rectangles_follow_anchors_and_scale_offsets_with_the_window(int width, int height, float[] layout, float[] expected)
    {
        using var h = new UiHarness(width, height);
        var obj = h.Engine.CreateObject("Box");
        obj.Transform.SetParent(h.Canvas.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(layout[0], layout[1]);
        rect.AnchorMax = new Vector2(layout[2], layout[3]);
        rect.OffsetMin = new Vector2(layout[4], layout[5]);
        rect.OffsetMax = new Vector2(layout[6], layout[7]);

        Assert.Equal(new RectF(expected[0], expected[1], expected[2], expected[3]), UiRect.Resolve(obj, h.Graphics));
    }

    [Fact]
    public void A_child_is_anchored_inside_its_parent()
    {
        using var h = new UiHarness(640, 360);
        var window = h.Box("Window", 100, 50, 500, 250);
        var child = h.Box("Icon", 10, 20, 40, 60, window);

        // At half scale the window starts at (50, 25). The child's offset (10, 20) adds (5, 10),
        // giving (55, 35), and its 30 by 40 size becomes 15 by 20.
        Assert.Equal(new RectF(55, 35, 15, 20), UiRect.Resolve(child, h.Graphics));
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped and NaN counts as 0. FillAmount reads back the clamped
    /// value, so the limit applies to the property as well as to the drawing.
    /// </summary>
    [Theory]
    [InlineData(0.42f, 0.42f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_bar_draws_the_clamped_share_of_its_picture(float fill, float drawn)
    {
        using var h = new UiHarness();
        var bar = h.Box("Bar", 140, 600, 1140, 624).AddComponent<UiImage>();
        bar.Sprite = Sprite.Of(Texture2D.Solid("fill", 500, 12, Color.White));
        bar.Fill = ImageFill.Horizontal;
        bar.FillAmount = fill;
        h.Frames();

        Assert.Equal(drawn, bar.FillAmount);
        var textures = h.Graphics.LastFrame.Where(l => l.StartsWith("texture fill", StringComparison.Ordinal)).ToArray();
        // A zero share must leave out the texture line altogether. Otherwise exactly one is
        // expected, its width a share of the 1000 pixel bar: 0.42 gives 420.
        if (drawn == 0)
        {
            Assert.Empty(textures);
        }
        else
        {
            Assert.Contains(new RectF(140, 600, 1000 * drawn, 24).ToString(), Assert.Single(textures), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_empty_bar_draws_nothing_and_a_frame_draws_its_outline()
    {
        using var h = new UiHarness();
        var bar = h.Box("Bar", 0, 0, 100, 10).AddComponent<UiImage>();
        bar.Fill = ImageFill.Horizontal;
        bar.FillAmount = 0;
        bar.OutlineColor = Color.White;
        bar.OutlineWidth = 2;
        h.Frames();

        // The space after "rect" matters: without it the prefix would also match the "rectlines"
        // entry that the outline is expected to produce.
        Assert.DoesNotContain(h.Graphics.LastFrame, l => l.StartsWith("rect ", StringComparison.Ordinal));
        Assert.Contains(h.Graphics.LastFrame, l => l.StartsWith("rectlines", StringComparison.Ordinal));
    }

    [Fact]
    public void Group_opacities_multiply_and_a_transparent_group_hides_everything_below()
    {
        using var h = new UiHarness();
        var outer = h.Box("Outer", 0, 0, 100, 100);
        outer.AddComponent<UiGroup>().Alpha = 0.5f;
        var inner = h.Box("Inner", 0, 0, 50, 50, outer);
        inner.AddComponent<UiGroup>().Alpha = 0.5f;
        var image = inner.AddComponent<UiImage>();
        // Both groups and the image's own alpha multiply: 0.5 × 0.5 × 0.8 = 0.2. Later the outer
        // group alone goes to 0, which must hide the image although the inner group still has 0.5.
        image.Color = new Color(1, 0, 0, 0.8f);
        h.Frames();

        Assert.Contains(h.Graphics.LastFrame, l => l.StartsWith("rect ", StringComparison.Ordinal) && l.Contains(new Color(1, 0, 0, 0.2f).ToString(), StringComparison.Ordinal));

        outer.GetComponent<UiGroup>()!.Alpha = 0;
        h.Frames();
        Assert.DoesNotContain(h.Graphics.LastFrame, l => l.StartsWith("rect ", StringComparison.Ordinal));
    }

    [Fact]
    public void Labels_wrap_between_words_and_align_each_line()
    {
        // The headless device measures half the font size per character: size 20 is 10 pixels a character.
        using var h = new UiHarness();
        var label = h.Box("Label", 100, 0, 200, 100).AddComponent<UiText>();
        label.Text = "one two three";
        label.FontSize = 20;
        label.Wrap = true;
        label.Alignment = TextAlignment.Right;
        label.VerticalAlignment = VerticalAlignment.Top;
        label.LineSpacing = 1.5f;
        h.Frames();

        var texts = h.Graphics.LastFrame.Where(l => l.StartsWith("text ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, texts.Length);
        Assert.StartsWith($"text \"one two\" {new Vector2(130, 5)}", texts[0], StringComparison.Ordinal);
        Assert.StartsWith($"text \"three\" {new Vector2(150, 35)}", texts[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_word_wider_than_the_label_is_cut_and_centred_lines_sit_in_the_middle()
    {
        using var h = new UiHarness();
        var label = h.Box("Label", 0, 0, 50, 100).AddComponent<UiText>();
        label.Text = "abcdefghij";
        label.FontSize = 20;
        label.Wrap = true;
        label.Alignment = TextAlignment.Center;
        h.Frames();

        var texts = h.Graphics.LastFrame.Where(l => l.StartsWith("text ", StringComparison.Ordinal)).ToArray();
        // Five characters fill the 50 pixel width, so the word splits into two halves. The first
        // 12 characters of an entry are the word "text", a space and the quoted piece.
        Assert.Equal(["text \"abcde\"", "text \"fghij\""], texts.Select(t => t[..12]).ToArray());
        // Each piece is as wide as the label, so centring leaves no margin and x is 0.
        Assert.All(texts, t => Assert.Contains("<0,", t, StringComparison.Ordinal));
    }
}
