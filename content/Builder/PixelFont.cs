/*
 * Holds the lettering as rows of text in which '#' marks a lit cell, and answers for one cell at a
 * time, so callers draw the cells at their own size and place. A caller walks GlyphWidth columns
 * and GlyphHeight rows per letter and leaves one column empty between letters, the spacing that
 * Measure counts.
 */
namespace Morvane.Content.Builder;

/// <summary>Capital letters on a 5 by 7 grid, the lettering of station boards, captions in the loading pictures and the company mark.</summary>
public static class PixelFont
{
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;

    /// <summary>
    /// Each glyph needs seven strings of five characters, top row first, to match the two
    /// constants; a shorter one makes IsLit fail with an index error. Keys are case-sensitive, and
    /// only the characters listed here can be drawn.
    /// </summary>
    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['C'] = [".####", "#....", "#....", "#....", "#....", "#....", ".####"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
    };

    /// <summary>The width of a text at a scale, with one empty column between letters.</summary>
    public static int Measure(string text, int scale) => text.Length == 0 ? 0 : ((text.Length * (GlyphWidth + 1)) - 1) * scale;

    /// <summary>
    /// The row is picked before the column, although the column comes first in the parameters: for
    /// 'A', column 0 and row 1 read the first character of "#...#", which is lit. A letter without
    /// a glyph throws instead of leaving a blank.
    /// </summary>
    public static bool IsLit(char letter, int column, int row) =>
        (s_glyphs.TryGetValue(letter, out var glyph) ? glyph : throw new ArgumentException($"The picture lettering has no '{letter}'.", nameof(letter)))[row][column] == '#';
}
