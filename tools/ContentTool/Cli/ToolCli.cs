using System.CommandLine;
using System.CommandLine.Help;
using Vrt.Halvesta.Core.Log;

namespace Morvane.Tools.ContentTool.Cli;

/// <summary>
/// The command line: one root with a subcommand per step of shipping content. Exit codes: 0
/// when the command did its work, 1 when it found something wrong or failed, 2 for a command
/// line it cannot take. Errors go to standard error as one line each.
/// </summary>
internal sealed class ToolCli
{
    public const string Name = "morvane-content";

    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly bool _interactive;
    private CancellationToken _cancellation;

    public ToolCli(TextWriter output, TextWriter error, bool interactive)
    {
        _output = output;
        _error = error;
        _interactive = interactive;
    }

    public CommonOptions Common { get; } = new();

    public async Task<int> InvokeAsync(string[] args, CancellationToken cancellationToken = default)
    {
        _cancellation = cancellationToken;
        var root = new RootCommand("Build, sign, patch, publish, verify and serve Morvane Rail content releases.")
        {
            Common.Verbose,
            Common.Json,
            Common.Quiet,
            Common.ManifestName,
            KeygenCommand.Create(this),
            BuildCommand.CreateBuild(this),
            BuildCommand.CreateManifest(this),
            DeltaCommand.Create(this),
            PublishCommand.Create(this),
            PruneCommand.Create(this),
            StatusCommand.Create(this),
            DiffCommand.Create(this),
            RollbackCommand.Create(this),
            VerifyCommand.Create(this),
            ServeCommand.Create(this),
        };

        var parse = root.Parse(args);
        // The entry point owns SIGINT and SIGTERM and hands them in as the token.
        var configuration = new InvocationConfiguration { Output = _output, Error = _error, ProcessTerminationTimeout = null };
        if (parse.Errors.Count > 0 && parse.Action is not HelpAction)
        {
            foreach (var error in parse.Errors)
            {
                _error.WriteLine($"{Name}: {error.Message}");
            }

            _error.WriteLine($"{Name}: see '{string.Join(' ', CommandPath(parse).Prepend(Name))} --help'.");
            return ToolException.UsageExitCode;
        }

        return await parse.InvokeAsync(configuration, cancellationToken);
    }

    /// <summary>Runs a command's work with its console, turning failures into one line and an exit code.</summary>
    public async Task<int> RunAsync(ParseResult parse, Func<ToolConsole, Task<int>> work)
    {
        var verbose = parse.GetValue(Common.Verbose);
        var console = ToolConsole.Create(_output, _error, verbose, _interactive, parse.GetValue(Common.Json), parse.GetValue(Common.Quiet));

        // The runtime's code logs its own reasons (a patch that does not apply, a key that does not
        // parse); the tool reports the outcome itself, so those lines are detail for --verbose.
        var logging = VrtLogger.LoggerEnabled;
        VrtLogger.LoggerEnabled = verbose;
        try
        {
            return await work(console);
        }
        catch (ToolException e)
        {
            _error.WriteLine($"{Name}: {e.Message}");
            if (verbose && e.InnerException is not null)
            {
                _error.WriteLine(e.InnerException);
            }

            return e.ExitCode;
        }
        catch (OperationCanceledException) when (_cancellation.IsCancellationRequested)
        {
            _error.WriteLine($"{Name}: interrupted; nothing was left half-written.");
            return ToolException.InterruptedExitCode;
        }
        catch (OperationCanceledException e)
        {
            // Not a signal: a web request's time limit ended the wait.
            _error.WriteLine($"{Name}: no answer in time: {e.Message}");
            return ToolException.FailureExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException or FluentFTP.Exceptions.FtpException or System.Security.Authentication.AuthenticationException or TimeoutException)
        {
            // Faults of the disk and the network are the user's to fix; the line says which file or server.
            _error.WriteLine($"{Name}: {e.Message}");
            if (verbose)
            {
                _error.WriteLine(e);
            }

            return ToolException.FailureExitCode;
        }
        catch (Exception e)
        {
            // Not a fault of the input but of the tool: the whole story, so it can be mended.
            _error.WriteLine($"{Name}: unexpected failure: {e}");
            return ToolException.FailureExitCode;
        }
        finally
        {
            VrtLogger.LoggerEnabled = logging;
        }
    }

    private static IEnumerable<string> CommandPath(ParseResult parse)
    {
        var names = new Stack<string>();
        for (var result = parse.CommandResult; result.Parent is System.CommandLine.Parsing.CommandResult parent; result = parent)
        {
            names.Push(result.Command.Name);
        }

        return names;
    }
}
