/*
 * Checks which platform log entries VrtLogger writes for messages, exceptions and method tracing,
 * as recorded in the TestEngine's log. SeverityLevel and LoggerEnabled are static settings shared
 * by all calls; tests that need other values set them after creating the engine, and the rest
 * count on an enabled logger at Debug level. Exceptions and traces name the code that called the
 * logger, so those tests go through LoggerCallers, whose class name is known.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Tests.Support;
using static Vrt.Halvesta.Core.Log.VrtLogger;

namespace Vrt.Halvesta.Tests.Storage.Log;

public sealed class VrtLoggerTests
{
    /// <summary>
    /// The logger reports the full type name, so this text has to follow any rename or move of
    /// LoggerCallers.
    /// </summary>
    private const string CallerClass = "Vrt.Halvesta.Tests.Storage.Log.LoggerCallers";

    /// <summary>
    /// Plain integers let the cases reach levels outside the enum. At level 7 a warning is dropped
    /// because 1 is below 7, yet an error is written although 2 is below 7 too: errors are not
    /// filtered by level. At level -1 a debug message is dropped because 0 is not equal to -1.
    /// </summary>
    public static TheoryData<int, int, LogLevel?> Filter => new()
    {
        // severity level, message severity -> platform level written (null: nothing)
        { 0, 0, LogLevel.Info },
        { 0, 1, LogLevel.Warning },
        { 0, 2, LogLevel.Error },
        { 1, 0, null },
        { 1, 1, LogLevel.Warning },
        { 1, 2, LogLevel.Error },
        { 2, 0, null },
        { 2, 1, null },
        { 2, 2, LogLevel.Error },
        // the warning filter compares as signed numbers; the debug filter wants Debug exactly
        { -1, 0, null },
        { -1, 1, LogLevel.Warning },
        { 7, 1, null },
        { 7, 2, LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(Filter))]
    public void Messages_pass_the_filter_of_their_severity(int level, int severity, LogLevel? expected)
    {
        using var t = new TestEngine();
        SeverityLevel = (LogSeverity)level;

        LogMessage("QEL Runtime Core: hello", (LogSeverity)severity);

        if (expected is null)
        {
            Assert.Empty(t.Log.Entries);
        }
        else
        {
            var entry = Assert.Single(t.Log.Entries);
            Assert.Equal((expected.Value, "QEL Runtime Core: hello"), (entry.Level, entry.Message));
        }
    }

    [Fact]
    public void An_undefined_severity_writes_the_invalid_severity_line_at_error_level_instead_of_the_message()
    {
        using var t = new TestEngine();
        // The strictest named level shows that the invalid-severity line is not filtered out. An
        // undefined enum value prints as its number, hence <7> in the text.
        SeverityLevel = LogSeverity.Error;

        LogMessage("lost", (LogSeverity)7);

        var entry = Assert.Single(t.Log.Entries);
        Assert.Equal((LogLevel.Error, "Invalid severity level <7>."), (entry.Level, entry.Message));
    }

    /// <summary>
    /// The case with severity 7 shows that an empty message is dropped before its severity is
    /// examined, or the invalid-severity line would appear.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData("", 2)]
    [InlineData("", 0)]
    [InlineData("", 7)]
    public void A_null_or_empty_message_writes_nothing(string? message, int severity)
    {
        using var t = new TestEngine();
        LogMessage(message, (LogSeverity)severity);
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void With_the_logger_switched_off_nothing_at_all_is_written()
    {
        using var t = new TestEngine();
        LoggerEnabled = false;

        LogMessage("debug", LogSeverity.Debug);
        LogMessage("error", LogSeverity.Error);
        // Even an undefined severity stays silent, so the switch takes precedence over the
        // invalid-severity error.
        LogMessage("odd", (LogSeverity)7);
        LoggerCallers.Report(new InvalidOperationException("boom"));
        LoggerCallers.Enter([1]);
        LoggerCallers.Leave(1);

        Assert.Empty(t.Log.Entries);
    }

    [Theory]
    [InlineData(LogSeverity.Debug)]
    [InlineData(LogSeverity.Error)]
    public void LogException_names_the_calling_class_then_writes_the_exception_entry(LogSeverity level)
    {
        using var t = new TestEngine();
        SeverityLevel = level;
        var error = new FileNotFoundException("bundle.manifest");

        LoggerCallers.Report(error);

        // The order matters to a reader of the log: the line naming the class introduces the
        // exception entry after it. Exceptions compare by reference, so the second check demands
        // the very object that was passed in. Both entries appear at either level.
        Assert.Collection(
            t.Log.Entries,
            e => Assert.Equal((LogLevel.Error, $"QEL: An exception occurred in <{CallerClass}>. Additional details:"), (e.Level, e.Message)),
            e => Assert.Equal((LogLevel.Exception, (Exception?)error), (e.Level, e.Exception)));
    }

    [Fact]
    public void LogException_from_an_async_method_or_a_lambda_names_the_class_it_was_written_in()
    {
        using var t = new TestEngine();
        var error = new InvalidDataException("late");

        // After an await the body resumes inside a nested state machine type, so the logger has to
        // trace that back to the class holding the source. The first call tests this for a method,
        // the second for a lambda, which belongs to this test class.
        t.Run(() => LoggerCallers.ReportAfterAFrameAsync(t.Engine, error));
        t.Run(async () =>
        {
            await t.Engine.Scheduler.NextFrame();
            LogException(error);
        });

        Assert.Equal(
            [$"QEL: An exception occurred in <{CallerClass}>. Additional details:", "QEL: An exception occurred in <Vrt.Halvesta.Tests.Storage.Log.VrtLoggerTests>. Additional details:"],
            t.Lines(LogLevel.Error));
        Assert.Equal(2, t.Lines(LogLevel.Exception).Count);
    }

    [Fact]
    public void LogException_of_null_writes_nothing()
    {
        using var t = new TestEngine();
        LoggerCallers.Report(null);
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void Tracing_lines_name_the_method_and_class_and_show_the_first_parameter_or_the_result()
    {
        using var t = new TestEngine();

        // The calls and the expected lines pair up in order. Of [3, 4] just the 3 is shown, while
        // null and an empty array look the same, as does a null result.
        LoggerCallers.Enter([3, 4]);
        LoggerCallers.Enter(null);
        LoggerCallers.Enter([]);
        LoggerCallers.Leave("ok");
        LoggerCallers.Leave(null);
        t.Run(() => LoggerCallers.EnterAfterAFrameAsync(t.Engine));

        Assert.Equal(
        [
            $">>> Entering method: Name <Enter> Class <{CallerClass}>< Params <3>>",
            $">>> Entering method: Name <Enter> Class <{CallerClass}><>",
            $">>> Entering method: Name <Enter> Class <{CallerClass}><>",
            $"<<< Leaving method: Name <Leave> Class <{CallerClass}>< Params <ok>>",
            $"<<< Leaving method: Name <Leave> Class <{CallerClass}><>",
            $">>> Entering method: Name <EnterAfterAFrameAsync> Class <{CallerClass}>< Params <9>>",
        ], t.Lines(LogLevel.Info));
        // The list above covers Info entries; the total shows that nothing was written at another
        // level.
        Assert.Equal(6, t.Log.Entries.Count);
    }

    [Fact]
    public void Tracing_from_an_async_lambda_or_local_function_names_it_as_written_not_as_its_state_machine()
    {
        using var t = new TestEngine();

        t.Run(() => LoggerCallers.TraceFromAsyncLambdasAsync(t.Engine));

        // The runtime names of the lambda and the local function hold the enclosing method in
        // angle brackets, then b__ or g__Local| and some numbers. The numbers depend on the code's
        // layout, so the patterns accept any digits, while the fixed parts are escaped to match
        // literally.
        var name = Regex.Escape("<" + nameof(LoggerCallers.TraceFromAsyncLambdasAsync) + ">");
        var rest = Regex.Escape("> Class <" + CallerClass + ">< Params <");
        Assert.Collection(
            t.Lines(LogLevel.Info),
            l => Assert.Matches("^" + Regex.Escape(">>> Entering method: Name <") + name + @"b__[0-9_]+" + rest + "lambda>>$", l),
            l => Assert.Matches("^" + Regex.Escape(">>> Entering method: Name <") + name + @"g__Local\|[0-9_]+" + rest + "local>>$", l));
    }

    [Fact]
    public void Tracing_is_dropped_unless_the_level_is_Debug()
    {
        using var t = new TestEngine();
        // Tracing counts as debug output, so one step above Debug is enough to silence both calls.
        SeverityLevel = LogSeverity.Warn;

        LoggerCallers.Enter([3]);
        LoggerCallers.Leave(3);

        Assert.Empty(t.Log.Entries);
    }
}

/// <summary>Calls the logger from a class with a known name; not inlined, so the caller is what the stack shows.</summary>
internal static class LoggerCallers
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Report(Exception? exception) => VrtLogger.LogException(exception);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Enter(object?[]? parameters) => VrtLogger.EnteredMethod(parameters);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Leave(object? result) => VrtLogger.LeavingMethod(result);

    public static async Task ReportAfterAFrameAsync(Morvane.Platform.Engine engine, Exception exception)
    {
        // Waiting a frame first makes the logger run from a resumed method, where the original
        // caller is no longer on the stack.
        await engine.Scheduler.NextFrame();
        VrtLogger.LogException(exception);
    }

    public static async Task EnterAfterAFrameAsync(Morvane.Platform.Engine engine)
    {
        await engine.Scheduler.NextFrame();
        VrtLogger.EnteredMethod([9]);
    }

    public static async Task TraceFromAsyncLambdasAsync(Morvane.Platform.Engine engine)
    {
        Func<Task> lambda = async () =>
        {
            await engine.Scheduler.NextFrame();
            VrtLogger.EnteredMethod(["lambda"]);
        };
        // The lambda is awaited to its end before the local function starts, which fixes the order
        // of the two lines that the test expects.
        await lambda();
        await Local();

        async Task Local()
        {
            await engine.Scheduler.NextFrame();
            VrtLogger.EnteredMethod(["local"]);
        }
    }
}
