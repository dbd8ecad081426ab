using Morvane.Tools.ContentTool.Cli;

namespace Morvane.Tools.ContentTool.Tests.Support;

/// <summary>Runs the tool's command line in this process, as a user would from a script (output redirected).</summary>
public static class Tool
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Error}";
    }

    public static Result Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = new ToolCli(output, error, interactive: false).InvokeAsync(args).GetAwaiter().GetResult();
        return new Result(exit, output.ToString(), error.ToString());
    }

    /// <summary>Runs a command that must succeed; its output is returned, a failure fails the test with everything the tool said.</summary>
    public static string Ok(params string[] args)
    {
        var result = Run(args);
        Assert.True(result.ExitCode == 0, result.ToString());
        return result.Output;
    }
}
