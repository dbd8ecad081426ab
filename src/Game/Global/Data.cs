/// <summary>The description document of the content server.</summary>
public sealed class Data
{
    public string? Description { get; set; }
}
