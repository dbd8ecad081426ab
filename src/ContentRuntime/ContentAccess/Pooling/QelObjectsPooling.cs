namespace Vrt.Halvesta.Core.ObjectsPooling;

/// <summary>Pools of ready-made copies of content objects, one per descriptor.</summary>
public static class QelObjectsPooling
{
    /// <summary>Destroys every pool. No pools can be made in this build yet, so there is nothing to destroy.</summary>
    public static void DestroyObjectPools()
    {
    }
}
