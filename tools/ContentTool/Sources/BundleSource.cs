namespace Morvane.Tools.ContentTool.Sources;

/// <summary>A bundle list that passed every check, with its paths resolved inside the source folder.</summary>
internal sealed record BundleSource(string ListPath, string RootFolder, BundleList List, IReadOnlyList<SourceBundle> Bundles);
