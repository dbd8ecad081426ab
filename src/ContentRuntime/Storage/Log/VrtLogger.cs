using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Morvane.Platform;
using Morvane.Platform.Logging;

namespace Vrt.Halvesta.Core.Log;

/// <summary>
/// The content runtime's one logger. It filters by a global severity level and a master
/// switch and writes to the engine's log; it adds no prefix, time stamp or tag of its own
/// (every message carries its component's prefix).
/// </summary>
public static class VrtLogger
{
    public static bool LoggerEnabled = true;

    /// <summary>Reserved for the on-screen console; nothing consults it.</summary>
    public static bool ConsoleEnabled = true;

    public static LogSeverity SeverityLevel = LogSeverity.Debug;

    private static readonly EngineLog s_fallback = new(new TextWriterLogSink(Console.Error, ownsWriter: false));

    public enum LogSeverity
    {
        Debug = 0,
        Warn = 1,
        Error = 2,
    }

    /// <summary>The engine log of the running game, or standard error when no engine runs (tools).</summary>
    private static EngineLog PlatformLog => Engine.CurrentOrNull?.Log ?? s_fallback;

    public static void LogMessage(string? message, LogSeverity type)
    {
        if (!LoggerEnabled || string.IsNullOrEmpty(message))
        {
            return;
        }

        switch (type)
        {
            case LogSeverity.Debug:
                LogDebugMessage(message);
                break;
            case LogSeverity.Warn:
                LogWarnMessage(message);
                break;
            case LogSeverity.Error:
                LogErrorMessage(message);
                break;
            default:
                PlatformLog.Error($"Invalid severity level <{(int)type}>.");
                break;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogException(Exception? exception)
    {
        if (exception is null || !LoggerEnabled)
        {
            return;
        }

        var className = DeclaringClassName(new StackFrame(1, needFileInfo: false).GetMethod()) ?? string.Empty;
        LogErrorMessage("QEL: An exception occurred in <" + className + ">. Additional details:");
        PlatformLog.Exception(exception);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void EnteredMethod(object?[]? parameters)
    {
        var method = new StackFrame(1, needFileInfo: false).GetMethod();
        var className = DeclaringClassName(method);
        if (className is null)
        {
            return;
        }

        var detail = parameters is { Length: > 0 } ? string.Format(" Params <{0}>", parameters) : string.Empty;
        LogDebugMessage(">>> Entering method: Name <" + MethodName(method!) + "> Class <" + className + "><" + detail + ">");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LeavingMethod(object? result)
    {
        var method = new StackFrame(1, needFileInfo: false).GetMethod();
        var className = DeclaringClassName(method);
        if (className is null)
        {
            return;
        }

        var detail = result is not null ? " Params <" + result + ">" : string.Empty;
        LogDebugMessage("<<< Leaving method: Name <" + MethodName(method!) + "> Class <" + className + "><" + detail + ">");
    }

    private static void LogDebugMessage(string? message)
    {
        if (LoggerEnabled && !string.IsNullOrEmpty(message) && SeverityLevel == LogSeverity.Debug)
        {
            PlatformLog.Info(message);
        }
    }

    private static void LogWarnMessage(string? message)
    {
        if (LoggerEnabled && !string.IsNullOrEmpty(message) && (int)SeverityLevel <= (int)LogSeverity.Warn)
        {
            PlatformLog.Warning(message);
        }
    }

    private static void LogErrorMessage(string? message)
    {
        if (LoggerEnabled && !string.IsNullOrEmpty(message))
        {
            PlatformLog.Error(message);
        }
    }

    /// <summary>
    /// The class that declares a method, as its author sees it: the state machine the compiler
    /// makes for an async method or a lambda is reported as the class it was written in.
    /// </summary>
    private static string? DeclaringClassName(MethodBase? method)
    {
        var type = method?.DeclaringType;
        while (type is not null && IsCompilerMade(type) && type.DeclaringType is not null)
        {
            type = type.DeclaringType;
        }

        return type?.FullName;
    }

    // The state machine of an async lambda sits in the closure class without the attribute;
    // its unspeakable name ("<<Name>b__0>d") is what marks it as the compiler's.
    private static bool IsCompilerMade(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || type.Name.StartsWith('<');

    /// <summary>
    /// The method's own name. A state machine is named after its method: "&lt;Name&gt;d__N" for an
    /// async method, "&lt;&lt;Name&gt;b__0&gt;d" for an async lambda, so the name is what lies between
    /// the first '&lt;' and the last '&gt;', the same name the method would have without async.
    /// </summary>
    private static string MethodName(MethodBase method)
    {
        var type = method.DeclaringType;
        if (method.Name == "MoveNext" && type is not null && IsCompilerMade(type)
            && type.Name.StartsWith('<') && type.Name.LastIndexOf('>') is var end and > 1)
        {
            return type.Name[1..end];
        }

        return method.Name;
    }
}
