using System.Runtime.CompilerServices;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Tests.Support;

/// <summary>
/// What the probe components saw, per engine: components built from data cannot be handed
/// a list, and tests run in parallel, so each engine gets its own.
/// </summary>
public static class Journal
{
    private static readonly ConditionalWeakTable<Engine, List<string>> s_journals = new();

    public static List<string> Of(Engine engine) => s_journals.GetOrCreateValue(engine);

    public static void Write(Component component, string what) =>
        Of(component.Engine).Add($"{component.GameObject.Name}.{what}@{component.Engine.Time.FrameCount}");
}

/// <summary>Writes every lifecycle call it gets to the journal as "Object.Call@frame".</summary>
public class Recorder : Component
{
    /// <summary>Another object of the same data; Awake notes whether it was already bound.</summary>
    public GameObject? Peer;

    protected override void Awake() => Journal.Write(this, Peer is null ? "Awake" : $"Awake(peer {Peer.Name})");

    protected override void OnEnable() => Journal.Write(this, "OnEnable");

    protected override void Start() => Journal.Write(this, "Start");

    protected override void Update() => Journal.Write(this, "Update");

    protected override void LateUpdate() => Journal.Write(this, "LateUpdate");

    protected override void OnDisable() => Journal.Write(this, "OnDisable");

    protected override void OnDestroy() => Journal.Write(this, "OnDestroy");
}

/// <summary>Runs an action in its Update, once or every frame.</summary>
public sealed class Actor : Component
{
    public Action<Actor>? OnUpdate;

    public Action<Actor>? OnDestroyed;

    protected override void Update() => OnUpdate?.Invoke(this);

    protected override void OnDestroy() => OnDestroyed?.Invoke(this);
}
