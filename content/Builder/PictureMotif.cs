using System.Text.Json.Serialization;

namespace Morvane.Content.Builder;

/// <summary>What a loading picture shows.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PictureMotif>))]
public enum PictureMotif
{
    /// <summary>A train waiting at a lit platform in the evening.</summary>
    Station,

    /// <summary>The line across the plain at sunrise.</summary>
    Dawn,

    /// <summary>The line across the plain under a high sun.</summary>
    Noon,

    /// <summary>The line across the plain at sunset.</summary>
    Dusk,

    /// <summary>The empty progress bar.</summary>
    BarBackground,

    /// <summary>The progress bar's filled part.</summary>
    BarFill,
}
