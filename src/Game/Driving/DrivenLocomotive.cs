using Morvane.Platform;
using Morvane.Platform.Railway;
using Morvane.Platform.Scenes;

namespace Morvane.Driving;

/// <summary>
/// The locomotive the player drives: the drive's own once it has one, otherwise the first one on the line that no
/// AI driver runs. What it found is kept while it lives, so a camera or an instrument that asks every frame walks
/// the scene's objects only when the answer has gone, not every frame.
/// </summary>
public sealed class DrivenLocomotive
{
    private DriveSession? _drive;
    private LocomotiveController? _found;

    public LocomotiveController? Get(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);

        // A scene's drive is there from its load on, so it is sought again only when nothing found is left.
        if (!_drive.IsLive() && !_found.IsLive())
        {
            _drive = engine.FindObjectOfType<DriveSession>();
        }

        if (_drive.IsLive() && _drive.Locomotive is { } driven && driven.IsLive())
        {
            return driven;
        }

        if (!_found.IsLive())
        {
            _found = FirstPlayersTrain(engine);
        }

        return _found;
    }

    /// <summary>The first locomotive of the loaded scenes that no AI driver runs.</summary>
    public static LocomotiveController? FirstPlayersTrain(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.FindObjectsOfType<LocomotiveController>().FirstOrDefault(l => !Operation.AiTrain.Drives(l));
    }
}
