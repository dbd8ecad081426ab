namespace Morvane.Cab;

/// <summary>What the cab's signal repeater shows: the aspect of the next signal, or nothing.</summary>
public enum RepeaterAspect
{
    /// <summary>No signal ahead is known: the lamps are dark.</summary>
    None,

    /// <summary>Red: stop at the signal.</summary>
    Danger,

    /// <summary>Single yellow: be ready to stop at the next signal.</summary>
    Caution,

    /// <summary>Double yellow: the next signal shows caution.</summary>
    Attention,

    /// <summary>Green: the line is clear.</summary>
    Clear,
}
