/*
 * Measures text from the font file's own advance widths and forwards everything else to a
 * HeadlessGraphics of the requested size. The constructor parses the font once into a map from
 * code point to whole-pixel advance at the bake size, and MeasureText only sums and scales those
 * entries. Parsing reads big-endian values at fixed offsets of the TrueType layout: the table
 * directory first, then the vertical and horizontal metrics, then the character map.
 */
using System.Buffers.Binary;
using System.Numerics;
using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;

namespace Morvane.Game.Tests.Components;

/// <summary>
/// A headless device of a chosen size that measures text as the window does: with the advance
/// widths of the font the window draws with, baked at the same size and spaced the same way.
/// Everything else is the headless device's.
/// </summary>
public sealed class WindowFontDevice : IGraphicsDevice
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // The window bakes its font at this many pixels and adds size / 24 between letters.
    private const float BakeSize = 48f;

    private readonly HeadlessGraphics _inner;
    /// <summary>
    /// Keyed by Unicode code point; key 0 holds the advance of glyph 0, which stands in for
    /// characters the font does not map.
    /// </summary>
    private readonly Dictionary<int, int> _advance;

    /// <summary>
    /// Reading the font throws if the file is absent, so callers check that FontPath exists first.
    /// </summary>
    public WindowFontDevice(int width, int height)
    {
        _inner = new HeadlessGraphics(width, height);
        _advance = BakedAdvances(File.ReadAllBytes(FontPath));
    }

    public int Width => _inner.Width;

    public int Height => _inner.Height;

    public bool CloseRequested => _inner.CloseRequested;

    /// <summary>
    /// Advances are summed at the bake size, scaled once, and a gap is added between letters but
    /// not after the last. Two letters of 30 and 33 baked pixels at size 24 give 63 * 24 / 48 =
    /// 31.5 plus one gap of 1, so 32.5 wide and 24 high. The height is that of one line whatever
    /// the text.
    /// </summary>
    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text))
        {
            // Without this return, a count of zero would make the gap term negative.
            return new Vector2(0, size);
        }

        var baked = 0;
        var count = 0;
        // A surrogate pair is one character with one advance, so the index skips both halves. The
        // text must be well-formed UTF-16, since ConvertToUtf32 throws on an unpaired half.
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            baked += _advance.GetValueOrDefault(char.ConvertToUtf32(text, i), _advance.GetValueOrDefault(0));
            count++;
        }

        return new Vector2((baked * size / BakeSize) + ((count - 1) * size / 24f), size);
    }

    public void BeginFrame(Color clearColor) => _inner.BeginFrame(clearColor);

    public void Begin3D(CameraView view) => _inner.Begin3D(view);

    public void End3D() => _inner.End3D();

    public void DrawSkyGradient(Color top, Color horizon) => _inner.DrawSkyGradient(top, horizon);

    public void SetLighting(SceneLighting lighting) => _inner.SetLighting(lighting);

    public void DrawMesh(Mesh mesh, Matrix4x4 transform, Texture2D? texture, Color tint) => _inner.DrawMesh(mesh, transform, texture, tint);

    public void DrawCube(Matrix4x4 transform, Vector3 size, Color color) => _inner.DrawCube(transform, size, color);

    public void DrawLine3D(Vector3 from, Vector3 to, Color color) => _inner.DrawLine3D(from, to, color);

    public void DrawRectangle(RectF rect, Color color) => _inner.DrawRectangle(rect, color);

    public void DrawRectangleLines(RectF rect, float thickness, Color color) => _inner.DrawRectangleLines(rect, thickness, color);

    public void DrawTexture(Texture2D texture, RectF source, RectF destination, Color tint) => _inner.DrawTexture(texture, source, destination, tint);

    public void DrawText(string text, Vector2 position, float size, Color color) => _inner.DrawText(text, position, size, color);

    public void EndFrame() => _inner.EndFrame();

    public void SaveScreenshot(string path) => _inner.SaveScreenshot(path);

    public void Release(Texture2D texture) => _inner.Release(texture);

    public void Release(Mesh mesh) => _inner.Release(mesh);

    public void Dispose() => _inner.Dispose();

    /// <summary>Each character's advance in pixels at the bake size, cut to whole pixels as the baking does.</summary>
    private static Dictionary<int, int> BakedAdvances(byte[] font)
    {
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        var count = U16(font, 4);
        for (var i = 0; i < count; i++)
        {
            // The directory follows a 12-byte header in 16-byte records: a four-letter tag, then
            // at byte 8 the table's offset from the start of the file.
            var record = 12 + (i * 16);
            tables[System.Text.Encoding.ASCII.GetString(font, record, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
        }

        var hhea = tables["hhea"];
        // Pixels per font unit, with the bake size spanning ascent minus descent; descent is
        // normally negative, so subtracting it adds its depth. An ascent of 1900 and a descent of
        // -500 would give 48 / 2400 = 0.02, and an advance of 1234 units would become 24.68, cut
        // to 24.
        var scale = BakeSize / (I16(font, hhea + 4) - I16(font, hhea + 6));
        var metrics = U16(font, hhea + 34);
        var hmtx = tables["hmtx"];
        // Only the first glyphs have a full four-byte record; later ones share the last advance.
        // With 10 records, glyph 25 reads record 9.
        int AdvanceOf(int glyph) => U16(font, hmtx + (4 * Math.Min(glyph, metrics - 1)));

        var advances = new Dictionary<int, int> { [0] = (int)(AdvanceOf(0) * scale) };
        var cmap = tables["cmap"];
        var subtable = -1;
        for (var i = 0; i < U16(font, cmap + 2); i++)
        {
            var record = cmap + 4 + (i * 8);
            // Platform 3 with encoding 1 is the Windows map for the Basic Multilingual Plane; the
            // code below reads it in the segmented layout of format 4.
            if (U16(font, record) == 3 && U16(font, record + 2) == 1)
            {
                subtable = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 4));
            }
        }

        // The field stores twice the segment count, hence the halving.
        var segments = U16(font, subtable + 6) / 2;
        var ends = subtable + 14;
        // The extra 2 steps over a reserved field between the end codes and the start codes.
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var rangeOffsets = deltas + (2 * segments);
        for (var s = 0; s < segments; s++)
        {
            var start = U16(font, starts + (2 * s));
            var end = U16(font, ends + (2 * s));
            var delta = I16(font, deltas + (2 * s));
            var rangeOffset = U16(font, rangeOffsets + (2 * s));
            // 0xFFFF closes the segment list and is no character, so it gets no entry.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                // With no range offset the glyph is the character plus delta, modulo 65536:
                // character 65 with delta -29 gives glyph 36. Otherwise the offset counts bytes
                // from its own position in the table, plus two for each character into the
                // segment.
                var glyph = rangeOffset == 0
                    ? (c + delta) & 0xFFFF
                    : U16(font, rangeOffsets + (2 * s) + rangeOffset + (2 * (c - start)));
                // A glyph of 0 means the character is missing, so delta must not turn it into some
                // other glyph.
                if (rangeOffset != 0 && glyph != 0)
                {
                    glyph = (glyph + delta) & 0xFFFF;
                }

                advances[c] = (int)(AdvanceOf(glyph) * scale);
            }
        }

        return advances;
    }

    private static int U16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));

    /// <summary>
    /// Signed, because the descent and the segment deltas can be negative.
    /// </summary>
    private static int I16(byte[] data, int offset) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(offset));
}
