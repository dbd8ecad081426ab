/*
 * Splits text at line breaks, then fills each line with words while the device's measured width
 * stays within the limit. A word that does not fit goes through BreakLongWord, which adds any full
 * pieces to the same list and returns the remainder to start the next line.
 */
using Morvane.Platform.Rendering;

namespace Morvane.Platform.Ui;

/// <summary>Breaks a label's text into the lines it is drawn as.</summary>
internal static class TextLayout
{
    public static List<string> Lines(IGraphicsDevice device, string text, float size, float maxWidth, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            // A paragraph that fits keeps its spaces; a wrapped one is rebuilt with single spaces
            // between words.
            if (!wrap || maxWidth <= 0 || device.MeasureText(paragraph, size).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = string.Empty;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (device.MeasureText(candidate, size).X <= maxWidth)
                {
                    line = candidate;
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line);
                }

                line = BreakLongWord(device, word, size, maxWidth, lines);
            }

            lines.Add(line);
        }

        return lines;
    }

    /// <summary>A word wider than the label is cut where it overflows; the rest starts the next line.</summary>
    private static string BreakLongWord(IGraphicsDevice device, string word, float size, float maxWidth, List<string> lines)
    {
        var rest = word;
        while (rest.Length > 1 && device.MeasureText(rest, size).X > maxWidth)
        {
            // One character is taken even when it is wider than the limit, so each pass shortens
            // the rest and the loop ends.
            var take = 1;
            while (take < rest.Length && device.MeasureText(rest[..(take + 1)], size).X <= maxWidth)
            {
                take++;
            }

            // Cutting after a high surrogate would split a character in two, so its other half
            // comes along even past the limit.
            if (char.IsHighSurrogate(rest[take - 1]) && take < rest.Length)
            {
                take++;
            }

            lines.Add(rest[..take]);
            rest = rest[take..];
        }

        return rest;
    }
}
