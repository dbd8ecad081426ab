namespace Morvane.Platform.Railway.Signalling;

/// <summary>What a multiple-aspect colour-light signal shows, from most to least restrictive.</summary>
public enum Aspect
{
    /// <summary>Stop: the block beyond is occupied or the way is not set.</summary>
    Red,

    /// <summary>Caution: be ready to stop at the next signal.</summary>
    Yellow,

    /// <summary>Attention: the next signal shows a single yellow.</summary>
    DoubleYellow,

    /// <summary>Clear: at least three blocks ahead are free.</summary>
    Green,
}
