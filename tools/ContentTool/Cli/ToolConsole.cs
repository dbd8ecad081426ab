using System.Text.Json;
using Spectre.Console;

namespace Morvane.Tools.ContentTool.Cli;

/// <summary>
/// What a command tells its user: results and summary tables on standard output, errors on
/// standard error, detail only with --verbose, and a progress bar for long work when a person is
/// watching (a terminal); redirected output gets plain lines instead of bar redraws. With --json
/// standard output carries one JSON document and nothing else; with --quiet only errors are told.
/// </summary>
internal sealed class ToolConsole
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    private readonly TextWriter _plain;
    private readonly bool _interactive;

    public ToolConsole(IAnsiConsole output, TextWriter plain, TextWriter error, bool verbose, bool interactive, bool json = false, bool quiet = false)
    {
        Output = output;
        _plain = plain;
        Error = error;
        Verbose = verbose && !json && !quiet;
        _interactive = interactive;
        Json = json;
        Quiet = quiet || json;
    }

    public IAnsiConsole Output { get; }

    public TextWriter Error { get; }

    public bool Verbose { get; }

    public bool Json { get; }

    /// <summary>Whether lines and tables for people are left out (--quiet, or --json, whose document is the output).</summary>
    public bool Quiet { get; }

    public static ToolConsole Create(TextWriter output, TextWriter error, bool verbose, bool interactive, bool json = false, bool quiet = false)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = interactive ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = interactive ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
            Interactive = interactive ? InteractionSupport.Yes : InteractionSupport.No,
        });
        if (!interactive)
        {
            // Redirected output is read by scripts and tests: no wrapping at an imagined width.
            console.Profile.Width = 240;
        }

        return new ToolConsole(console, output, error, verbose, interactive, json, quiet);
    }

    public void Line(string text)
    {
        if (!Quiet)
        {
            _plain.WriteLine(text);
        }
    }

    public void Detail(string text)
    {
        if (Verbose)
        {
            _plain.WriteLine(text);
        }
    }

    public void Problem(string text) => Error.WriteLine(text);

    /// <summary>The command's result as one JSON document, when --json asked for it.</summary>
    public void Document(object document)
    {
        if (Json)
        {
            _plain.WriteLine(JsonSerializer.Serialize(document, document.GetType(), s_json));
        }
    }

    /// <summary>
    /// A table: on a terminal drawn to its width; redirected, plain columns two blanks apart
    /// with no blanks at the ends of lines, which scripts and diffs read best.
    /// </summary>
    public void Table(IReadOnlyList<string> headers, IEnumerable<IReadOnlyList<string>> rows)
    {
        if (Quiet)
        {
            return;
        }

        if (!_interactive)
        {
            PlainTable(headers, rows.ToList());
            return;
        }

        var table = new Table().Border(TableBorder.Simple);
        foreach (var header in headers)
        {
            table.AddColumn(new TableColumn(Markup.Escape(header)));
        }

        foreach (var row in rows)
        {
            table.AddRow(row.Select(cell => (Spectre.Console.Rendering.IRenderable)new Text(cell)).ToArray());
        }

        Output.Write(table);
    }

    private void PlainTable(IReadOnlyList<string> headers, List<IReadOnlyList<string>> rows)
    {
        var widths = headers.Select((header, i) => rows.Select(r => r[i].Length).Append(header.Length).Max()).ToArray();
        void Row(IReadOnlyList<string> cells) =>
            _plain.WriteLine(string.Join("  ", cells.Select((cell, i) => i == cells.Count - 1 ? cell : cell.PadRight(widths[i]))).TrimEnd());

        Row(headers);
        Row(widths.Select(w => new string('-', w)).ToList());
        foreach (var row in rows)
        {
            Row(row);
        }
    }

    /// <summary>Runs <paramref name="work"/>, which reports each finished item by name, under one progress bar of <paramref name="total"/> items (0 when not known).</summary>
    public async Task<T> WithProgressAsync<T>(string title, int total, Func<Action<string>, Task<T>> work)
    {
        if (!Output.Profile.Capabilities.Interactive || Quiet)
        {
            return await work(item => Detail($"{title}: {item}"));
        }

        T result = default!;
        await Output.Progress()
            .AutoClear(true)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .StartAsync(async context =>
            {
                var task = context.AddTask(Markup.Escape(title), maxValue: Math.Max(1, total));

                // Some work learns its size only as it goes (verify reads the manifest first).
                task.IsIndeterminate = total <= 0;
                result = await work(item =>
                {
                    task.Increment(1);
                    task.Description = Markup.Escape($"{title}: {item}");
                });
            });
        return result;
    }
}
