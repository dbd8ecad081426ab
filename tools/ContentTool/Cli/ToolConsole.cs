using Spectre.Console;

namespace Morvane.Tools.ContentTool.Cli;

/// <summary>
/// What a command tells its user: results and summary tables on standard output, errors on
/// standard error, detail only with --verbose, and a progress bar for long work when a person is
/// watching (a terminal); redirected output gets plain lines instead of bar redraws.
/// </summary>
internal sealed class ToolConsole
{
    public ToolConsole(IAnsiConsole output, TextWriter error, bool verbose)
    {
        Output = output;
        Error = error;
        Verbose = verbose;
    }

    public IAnsiConsole Output { get; }

    public TextWriter Error { get; }

    public bool Verbose { get; }

    public static ToolConsole Create(TextWriter output, TextWriter error, bool verbose, bool interactive)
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

        return new ToolConsole(console, error, verbose);
    }

    public void Line(string text) => Output.WriteLine(text);

    public void Detail(string text)
    {
        if (Verbose)
        {
            Output.WriteLine(text);
        }
    }

    public void Problem(string text) => Error.WriteLine(text);

    public void Table(IReadOnlyList<string> headers, IEnumerable<IReadOnlyList<string>> rows)
    {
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

    /// <summary>Runs <paramref name="work"/>, which reports each finished item by name, under one progress bar of <paramref name="total"/> items (0 when not known).</summary>
    public async Task<T> WithProgressAsync<T>(string title, int total, Func<Action<string>, Task<T>> work)
    {
        if (!Output.Profile.Capabilities.Interactive)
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
