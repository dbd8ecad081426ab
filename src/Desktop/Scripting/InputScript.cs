using System.Globalization;
using System.Numerics;
using System.Text;
using Morvane.Platform.Input;

namespace Morvane.Desktop.Scripting;

/// <summary>
/// A journey through the game written down as steps, one a line, so that a run of the real
/// executable can be repeated exactly: the steps wait for what the game does (a scene, an
/// object, a log line) instead of for a guessed time. Names and texts with spaces are written
/// in double quotes; a '#' starts a comment. Screenshot files are relative to the script's folder.
/// <code>
/// wait-scene MainMenu
/// click "Content updates"
/// wait-log "Activated QEL Loader"
/// press W 3
/// hold Up 30
/// screenshot drive.png
/// quit
/// </code>
/// </summary>
public sealed class InputScript
{
    /// <summary>Frames a wait may take unless a timeout step says otherwise: a minute at the default frame cap.</summary>
    public const int DefaultTimeoutFrames = 3600;

    private InputScript(IReadOnlyList<ScriptStep> steps)
    {
        Steps = steps;
    }

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The script's lines as help text: every step with what it takes.</summary>
    public static string Summary =>
        "wait-scene NAME, wait-object NAME, wait-log TEXT, wait-frames N, click NAME|X,Y, press KEY [TIMES], hold KEY FRAMES, screenshot FILE, log-text NAME, timeout FRAMES, quit";

    /// <summary>Reads the script in <paramref name="path"/>; raises with the line at fault when one cannot be read.</summary>
    public static InputScript Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        return Parse(File.ReadAllText(full), Path.GetDirectoryName(full)!, full);
    }

    /// <summary>Reads a script's text; relative screenshot files are placed in <paramref name="folder"/>.</summary>
    public static InputScript Parse(string text, string folder, string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var source = lines[i].Trim();
            var words = Words(source, out var error);
            if (error is null && words.Count > 0)
            {
                error = Step(i + 1, source, words, folder, out var step);
                if (step is not null)
                {
                    steps.Add(step);
                }
            }

            if (error is not null)
            {
                throw new InvalidDataException($"The input script {name}, line {i + 1}: {error}.");
            }
        }

        return new InputScript(steps);
    }

    private static string? Step(int line, string source, List<string> words, string folder, out ScriptStep? step)
    {
        step = null;
        var command = words[0];
        var arguments = words.Count - 1;
        string? Expect(int least, int most, string usage) =>
            arguments < least || arguments > most ? $"{command} takes {usage}" : null;

        switch (command)
        {
            case "wait-scene" or "wait-object" or "wait-log" or "log-text":
                if (Expect(1, 1, command == "wait-log" ? "one text" : "one name") is { } usage)
                {
                    return usage;
                }

                var kind = command switch
                {
                    "wait-scene" => StepKind.WaitScene,
                    "wait-object" => StepKind.WaitObject,
                    "wait-log" => StepKind.WaitLog,
                    _ => StepKind.LogText,
                };
                step = new ScriptStep(line, kind, source, Text: words[1]);
                return null;
            case "wait-frames" or "timeout":
                if (Expect(1, 1, "a number of frames") is { } frames)
                {
                    return frames;
                }

                if (!TryCount(words[1], out var count))
                {
                    return $"{command} takes a number of frames from 1, not \"{words[1]}\"";
                }

                step = new ScriptStep(line, command == "timeout" ? StepKind.Timeout : StepKind.WaitFrames, source, Count: count);
                return null;
            case "click":
                if (Expect(1, 1, "a button's name or a point X,Y") is { } click)
                {
                    return click;
                }

                step = TryPoint(words[1], out var point)
                    ? new ScriptStep(line, StepKind.Click, source, Point: point)
                    : new ScriptStep(line, StepKind.Click, source, Text: words[1]);
                return null;
            case "press" or "hold":
                if (Expect(command == "press" ? 1 : 2, 2, command == "press" ? "a key and a number of presses" : "a key and a number of frames") is { } keyUsage)
                {
                    return keyUsage;
                }

                if (!TryKey(words[1], out var key))
                {
                    return $"no key is named \"{words[1]}\"; the keys are {string.Join(", ", Enum.GetNames<Key>().Skip(1))}";
                }

                var times = 1;
                if (arguments == 2 && !TryCount(words[2], out times))
                {
                    return $"{command} takes a number from 1, not \"{words[2]}\"";
                }

                step = new ScriptStep(line, command == "press" ? StepKind.Press : StepKind.Hold, source, Count: times, Key: key);
                return null;
            case "screenshot":
                if (Expect(1, 1, "one file") is { } file)
                {
                    return file;
                }

                step = new ScriptStep(line, StepKind.Screenshot, source, Text: Path.GetFullPath(words[1], folder));
                return null;
            case "quit":
                if (Expect(0, 0, "nothing") is { } quit)
                {
                    return quit;
                }

                step = new ScriptStep(line, StepKind.Quit, source);
                return null;
            default:
                return $"unknown step \"{command}\"; the steps are {Summary}";
        }
    }

    /// <summary>Splits a line into words; double quotes keep spaces, a '#' outside quotes ends the line.</summary>
    private static List<string> Words(string line, out string? error)
    {
        error = null;
        var words = new List<string>();
        var word = new StringBuilder();
        var quoted = false;
        var inWord = false;
        foreach (var c in line)
        {
            if (quoted)
            {
                if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    word.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
                inWord = true;
            }
            else if (c == '#')
            {
                break;
            }
            else if (char.IsWhiteSpace(c))
            {
                if (inWord)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    inWord = false;
                }
            }
            else
            {
                word.Append(c);
                inWord = true;
            }
        }

        if (quoted)
        {
            error = "a double quote is not closed";
        }
        else if (inWord)
        {
            words.Add(word.ToString());
        }

        return words;
    }

    private static bool TryCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= 1;

    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(text, out _);

    private static bool TryPoint(string text, out Vector2 point)
    {
        point = default;
        var parts = text.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            point = new Vector2(x, y);
            return true;
        }

        return false;
    }
}
