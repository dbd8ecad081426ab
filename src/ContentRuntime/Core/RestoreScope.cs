namespace Vrt.Halvesta.Core;

/// <summary>
/// The scope answered by the runtime's internal swap points: disposing it puts back what was there
/// before the swap. Nothing in the game opens one.
/// </summary>
internal sealed class RestoreScope(Action restore) : IDisposable
{
    private Action? _restore = restore;

    public void Dispose()
    {
        // Only the first dispose restores, so disposing an ended scope twice cannot undo a later one.
        var restore = _restore;
        _restore = null;
        restore?.Invoke();
    }
}
