using Morvane.Tools.ContentTool.Cli;

namespace Morvane.Tools.ContentTool;

/// <summary>The content publishing tool: keys, builds, delta chains, publishing, verification and a development server.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        using var signals = new TerminationSignals();
        var exit = await new ToolCli(Console.Out, Console.Error, interactive: !Console.IsOutputRedirected).InvokeAsync(args, signals.Token);
        return exit == ToolException.InterruptedExitCode ? signals.ExitCode : exit;
    }
}
