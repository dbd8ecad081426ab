namespace Morvane.Content.Builder;

/// <summary>One picture to make: its path in the source, what it shows and the seed of its detail.</summary>
public sealed class PictureRecipe
{
    public string Name { get; set; } = string.Empty;

    public PictureMotif Motif { get; set; }

    public int Seed { get; set; }
}
