namespace Morvane.Content.Builder;

/// <summary>The pictures a release's source makes at build time ("pictures.json").</summary>
public sealed class PictureList
{
    public List<PictureRecipe> Pictures { get; set; } = [];
}
