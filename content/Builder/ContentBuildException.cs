namespace Morvane.Content.Builder;

/// <summary>A step of the content build that failed; the message is the one line the user sees.</summary>
public sealed class ContentBuildException(string message) : Exception(message);
