namespace Morvane.Desktop.Scripting;

/// <summary>What one line of an input script does.</summary>
public enum StepKind
{
    /// <summary>Until a loaded scene has the name.</summary>
    WaitScene,

    /// <summary>Until an active object has the name.</summary>
    WaitObject,

    /// <summary>Until a log line written after the last one waited for contains the text.</summary>
    WaitLog,

    /// <summary>A number of frames.</summary>
    WaitFrames,

    /// <summary>Presses and releases the pointer on a named button (once it can be clicked) or at a point.</summary>
    Click,

    /// <summary>Presses a key for one frame and lets it go for one, a number of times.</summary>
    Press,

    /// <summary>Holds a key down for a number of frames.</summary>
    Hold,

    /// <summary>Writes a PNG of this frame.</summary>
    Screenshot,

    /// <summary>Writes what a named object's label says to the log.</summary>
    LogText,

    /// <summary>Sets how many frames the following waits may take.</summary>
    Timeout,

    /// <summary>Ends the game with exit code 0.</summary>
    Quit,
}
