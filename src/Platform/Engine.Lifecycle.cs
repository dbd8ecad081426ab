using Morvane.Platform.Scenes;

namespace Morvane.Platform;

/// <summary>
/// The components' lifecycle bookkeeping, which the frame loop in Engine.cs calls at its fixed
/// points: a component wakes (Awake, OnEnable, queued for Start) when it is added to an active
/// object or its object becomes active; starts at the next frame's start step; is called by the
/// update phases over a snapshot; and is freed (OnDisable, OnDestroy) at the frame's end when it
/// or its object was destroyed. A call that throws is logged and the frame goes on.
/// </summary>
public sealed partial class Engine
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<List<Component>> _snapshots = new();
    private int _snapshotDepth;
    private bool _componentsDirty;

    internal void OnComponentAdded(Component component, bool runLifecycle)
    {
        _components.Add(component);
        if (runLifecycle && component.GameObject.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    /// <summary>Awake, OnEnable and the start queue for a component whose object is active.</summary>
    internal void Wake(Component component)
    {
        if (!component.IsAlive || !component.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (!component.Awoken)
        {
            component.Awoken = true;
            Guard(component, static c => c.InvokeAwake());
        }

        if (component.IsActiveAndEnabled && !component.EnabledCalled)
        {
            component.EnabledCalled = true;
            Guard(component, static c => c.InvokeOnEnable());
        }

        if (!component.Started && !_pendingStart.Contains(component))
        {
            _pendingStart.Add(component);
        }
    }

    internal void OnActivationMayHaveChanged(GameObject root, bool wasActiveInHierarchy)
    {
        var isActive = root.ActiveInHierarchy;
        if (isActive == wasActiveInHierarchy)
        {
            return;
        }

        foreach (var t in root.Transform.SelfAndDescendants())
        {
            foreach (var component in t.GameObject.AllComponents)
            {
                if (isActive)
                {
                    Wake(component);
                }
                else if (component.EnabledCalled)
                {
                    component.EnabledCalled = false;
                    Guard(component, static c => c.InvokeOnDisable());
                }
            }
        }
    }

    internal void OnComponentActivityMayHaveChanged(Component component, bool wasActiveAndEnabled)
    {
        if (component.IsActiveAndEnabled && !wasActiveAndEnabled)
        {
            Wake(component);
        }
        else if (!component.IsActiveAndEnabled && component.EnabledCalled)
        {
            component.EnabledCalled = false;
            Guard(component, static c => c.InvokeOnDisable());
        }
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    private void StartPending()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var component in batch)
        {
            if (component.Started || !component.IsAlive)
            {
                continue;
            }

            if (!component.IsActiveAndEnabled)
            {
                // Started later, when it is enabled again.
                continue;
            }

            component.Started = true;
            Guard(component, static c => c.InvokeStart());
        }
    }

    private void ForEachActive(Action<Component> call)
    {
        if (_componentsDirty)
        {
            _components.RemoveAll(c => !c.IsAlive);
            _componentsDirty = false;
        }

        // A phase walks a snapshot, so components added or removed by the calls do not shift it:
        // one added now is first called in the next phase. Snapshots are kept and reused, one per
        // nesting depth (a call that steps the engine again gets its own), so a steady frame
        // allocates nothing here.
        if (_snapshotDepth == _snapshots.Count)
        {
            _snapshots.Add(new List<Component>());
        }

        var snapshot = _snapshots[_snapshotDepth++];
        snapshot.AddRange(_components);
        try
        {
            foreach (var component in snapshot)
            {
                if (component.Started && component.IsActiveAndEnabled)
                {
                    Guard(component, call);
                }
            }
        }
        finally
        {
            // Cleared so a freed component is not kept reachable until the next frame.
            snapshot.Clear();
            _snapshotDepth--;
        }
    }

    private void FlushDestroyed()
    {
        // Destroying may queue more (OnDestroy destroying others): those are freed in this pass too.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject obj when obj.Lifetime != ObjectLifetime.Destroyed:
                    FreeObject(obj);
                    break;
                case Component component when component.Lifetime != ObjectLifetime.Destroyed:
                    FreeComponent(component);
                    break;
            }
        }

        _destroyQueue.Clear();
    }

    /// <summary>Frees an object and its children now: OnDisable, OnDestroy, out of its scene.</summary>
    internal void FreeObject(GameObject obj)
    {
        var all = obj.Transform.SelfAndDescendants().Select(t => t.GameObject).ToArray();
        foreach (var member in all)
        {
            foreach (var component in member.AllComponents)
            {
                if (component.EnabledCalled)
                {
                    component.EnabledCalled = false;
                    Guard(component, static c => c.InvokeOnDisable());
                }
            }
        }

        foreach (var member in all.Reverse())
        {
            foreach (var component in member.AllComponents)
            {
                if (component.Lifetime != ObjectLifetime.Destroyed)
                {
                    if (component.Awoken)
                    {
                        Guard(component, static c => c.InvokeOnDestroy());
                    }

                    component.Lifetime = ObjectLifetime.Destroyed;
                }
            }
        }

        obj.Transform.DetachForDestroy();
        foreach (var member in all)
        {
            member.MarkFreed();
        }

        _componentsDirty = true;
    }

    private void FreeComponent(Component component)
    {
        if (component.EnabledCalled)
        {
            component.EnabledCalled = false;
            Guard(component, static c => c.InvokeOnDisable());
        }

        if (component.Awoken)
        {
            Guard(component, static c => c.InvokeOnDestroy());
        }

        component.Lifetime = ObjectLifetime.Destroyed;
        component.OwnerOrNull?.RemoveComponent(component);
        _componentsDirty = true;
    }

    /// <summary>One component's failure must not stop the frame for all others.</summary>
    private void Guard(Component component, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
