using System.Diagnostics.CodeAnalysis;

namespace Morvane.Platform.Scenes;

/// <summary>
/// Base of everything the engine owns: scene objects, their components and assets.
/// Destruction is deferred: <see cref="Destroy"/> only marks the object, the frame loop frees
/// it at the end of the frame, and from then on <see cref="IsAlive"/> is false and the object
/// counts as absent everywhere (see <see cref="EngineObjectExtensions.IsLive"/>).
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject(string name)
    {
        Name = name ?? string.Empty;
    }

    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    public string Name { get; set; }

    /// <summary>False once the object has been freed.</summary>
    public bool IsAlive => Lifetime != ObjectLifetime.Destroyed;

    /// <summary>True from the moment destruction was asked for.</summary>
    public bool IsDestroyRequested => Lifetime != ObjectLifetime.Alive;

    internal ObjectLifetime Lifetime { get; set; }

    /// <summary>Asks for the object to be freed at the end of the frame; asking twice is harmless.</summary>
    public abstract void Destroy();

    public override string ToString() => $"{Name} ({GetType().Name})";

    protected void ThrowIfDestroyed() => ObjectDisposedException.ThrowIf(!IsAlive, this);
}

internal enum ObjectLifetime
{
    Alive,
    Dying,
    Destroyed,
}

public static class EngineObjectExtensions
{
    /// <summary>The one "is it there" check: not null and not freed.</summary>
    public static bool IsLive([NotNullWhen(true)] this EngineObject? value) => value is not null && value.IsAlive;
}
