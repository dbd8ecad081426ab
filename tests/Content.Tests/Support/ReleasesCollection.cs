namespace Morvane.Content.Tests.Support;

/// <summary>The tests that share one build of both releases.</summary>
[CollectionDefinition(Name)]
public sealed class ReleasesCollection : ICollectionFixture<BuiltReleases>
{
    public const string Name = "built releases";
}
