/*
 * Turns the text given to a backend option into a Backend value, with one parser behind the
 * required and the optional form; bad text becomes a parse error, not an exception.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Morvane.Tools.ContentTool.Publishing;

namespace Morvane.Tools.ContentTool.Cli;

/// <summary>The --backend option, parsed by the tool itself so that a wrong value is answered with the values it takes.</summary>
internal static class BackendOption
{
    /// <summary>
    /// The default only fills the non-nullable type after Parse has added its error.
    /// </summary>
    public static Option<Backend> Create(string name, string description) => new(name)
    {
        Description = description,
        Required = true,
        CustomParser = result => Parse(name, result) ?? default,
    };

    public static Option<Backend?> CreateOptional(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result => Parse(name, result),
    };

    private static Backend? Parse(string name, ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        // Compares names, not Enum.TryParse, which would also accept a number such as 7.
        if (Enum.GetNames<Backend>().FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase)) is { } known)
        {
            return Enum.Parse<Backend>(known);
        }

        result.AddError($"{name} {text}: give one of {string.Join(", ", Enum.GetNames<Backend>())}.");
        return null;
    }
}
