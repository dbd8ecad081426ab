using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.ObjectsPooling;

namespace Vrt.Halvesta.Core.Miscellaneous;

public static partial class ExtensionMethods
{
    /// <summary>Gives a pooled copy back to its pool, known from its tracker; anything else is destroyed.</summary>
    public static bool ReturnObjectToPoolOrDestroy(this GameObject? gameObject)
    {
        if (!gameObject.IsLive())
        {
            VrtLogger.LogMessage("Could not return object to pool. Invalid object", VrtLogger.LogSeverity.Error);
            return false;
        }

        if (gameObject.GetComponent<PoolableObjectTracker>() is { } tracker)
        {
            return QelObjectsPooling.ReturnPooledObjectOrDestroy(tracker.SourceAsset, gameObject);
        }

        gameObject.Destroy();
        return false;
    }
}
