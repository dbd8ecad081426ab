/*
 * Checks when destroyed objects and components really go away and which callbacks they get on the
 * way. Destroy only files a request, and the target stays live until the end of the frame.
 * Recorder components write entries such as "V.Update@2" (object, callback, frame number) to the
 * engine's Journal, while Actor components run a delegate from inside a callback. Where a test
 * compares the whole Journal after a first Step, it clears the start-up entries beforehand.
 */
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Scenes;

public sealed class DestructionTests
{
    [Fact]
    public void An_object_destroyed_during_another_objects_update_lives_to_the_end_of_the_frame_and_is_gone_after_it()
    {
        using var h = new TestHost();
        var victim = h.Engine.CreateObject("V");
        victim.AddComponent<Recorder>();
        var seenDuringFrame = new List<bool>();
        h.Engine.CreateObject("killer").AddComponent<Actor>().OnUpdate = a =>
        {
            // Frame 1 is the Step before the Journal is cleared, so the request falls in the first
            // of the two frames run by Steps(2).
            if (a.Engine.Time.FrameCount == 2)
            {
                victim.Destroy();
                seenDuringFrame.Add(victim.IsLive());
                seenDuringFrame.Add(victim.IsDestroyRequested);
                seenDuringFrame.Add(a.Engine.FindObject("V") == victim);
            }
        };
        h.Step();
        Journal.Of(h.Engine).Clear();

        h.Steps(2);

        Assert.Equal([true, true, true], seenDuringFrame);
        // V still gets its LateUpdate in frame 2, and the lack of entries for frame 3 shows that
        // it was gone by then.
        Assert.Equal(["V.Update@2", "V.LateUpdate@2", "V.OnDisable@2", "V.OnDestroy@2"], Journal.Of(h.Engine));
        Assert.False(victim.IsLive());
        Assert.Null(victim.Scene);
        Assert.Null(h.Engine.FindObject("V"));
        Assert.DoesNotContain(victim, h.Engine.ActiveScene.GetRootObjects());
        Assert.Throws<ObjectDisposedException>(() => victim.SetActive(false));
        Assert.Throws<ObjectDisposedException>(() => victim.AddComponent<Recorder>());
    }

    [Fact]
    public void Destroying_twice_or_after_the_object_was_freed_is_harmless_and_OnDestroy_runs_once()
    {
        using var h = new TestHost();
        var obj = h.Engine.CreateObject("Twice");
        var recorder = obj.AddComponent<Recorder>();
        h.Step();

        obj.Destroy();
        obj.Destroy();
        // The component belongs to an object already waiting to be freed, so this request must not
        // lead to a second OnDestroy.
        recorder.Destroy();
        h.Step();
        // The object is freed by now. SetActive and AddComponent throw ObjectDisposedException in
        // that state, but Destroy has to accept it.
        obj.Destroy();
        h.Step();

        Assert.Single(Journal.Of(h.Engine), e => e.StartsWith("Twice.OnDestroy", StringComparison.Ordinal));
        Assert.False(recorder.IsLive());
    }

    [Fact]
    public void Children_are_disabled_top_down_destroyed_bottom_up_and_their_cancellation_tokens_fire_with_the_parents()
    {
        using var h = new TestHost();
        var parent = h.Engine.CreateObject("P");
        var child = h.Engine.CreateObject("C");
        var grandchild = h.Engine.CreateObject("G");
        child.Transform.SetParent(parent.Transform);
        grandchild.Transform.SetParent(child.Transform);
        foreach (var o in new[] { parent, child, grandchild })
        {
            o.AddComponent<Recorder>();
        }

        // Tied to the grandchild's token, to show that destroying the root two levels up cancels
        // work that waits on a descendant.
        var waitOnChild = h.Engine.Scheduler.Delay(100, grandchild.DestroyCancellationToken);
        h.Step();
        Journal.Of(h.Engine).Clear();

        parent.Destroy();
        // The tokens fire inside Destroy itself, while the objects stay live until the frame ends.
        Assert.All(new[] { parent, child, grandchild }, o => Assert.True(o.DestroyCancellationToken.IsCancellationRequested, o.Name));
        Assert.All(new[] { parent, child, grandchild }, o => Assert.True(o.IsLive(), o.Name));
        h.Step();

        Assert.True(waitOnChild.IsCanceled);
        Assert.All(new[] { parent, child, grandchild }, o => Assert.False(o.IsLive(), o.Name));
        Assert.Equal(
            ["P.Update@2", "C.Update@2", "G.Update@2", "P.LateUpdate@2", "C.LateUpdate@2", "G.LateUpdate@2",
             "P.OnDisable@2", "C.OnDisable@2", "G.OnDisable@2", "G.OnDestroy@2", "C.OnDestroy@2", "P.OnDestroy@2"],
            Journal.Of(h.Engine));
    }

    [Fact]
    public void Destroying_a_child_or_a_component_leaves_the_rest_alive()
    {
        using var h = new TestHost();
        var parent = h.Engine.CreateObject("P");
        var child = h.Engine.CreateObject("C");
        child.Transform.SetParent(parent.Transform);
        var recorder = parent.AddComponent<Recorder>();

        child.Destroy();
        recorder.Destroy();
        h.Step();

        Assert.True(parent.IsLive());
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(parent.GetComponent<Recorder>());
        // The transform is not listed in Components, so removing the one added component leaves
        // the list empty.
        Assert.Empty(parent.Components);
        Assert.False(child.IsLive());
        Assert.Contains("P.OnDestroy@1", Journal.Of(h.Engine));
    }

    [Fact]
    public void An_object_destroyed_from_OnDestroy_is_freed_in_the_same_frame()
    {
        using var h = new TestHost();
        var second = h.Engine.CreateObject("second");
        second.AddComponent<Recorder>();
        var first = h.Engine.CreateObject("first");
        // Requests the second object's destruction while the first is being freed in frame 2; that
        // late request must still be served in frame 2, not in frame 3.
        first.AddComponent<Actor>().OnDestroyed = _ => second.Destroy();
        h.Step();

        first.Destroy();
        h.Step();

        Assert.False(first.IsLive());
        Assert.False(second.IsLive());
        Assert.Contains("second.OnDestroy@2", Journal.Of(h.Engine));
    }

    [Fact]
    public void An_object_that_never_woke_gets_no_OnDestroy()
    {
        using var h = new TestHost();
        var obj = h.Engine.CreateObject("Sleeper");
        // Deactivated before the Recorder is added, so the component never wakes and the Journal
        // stays empty, without even an OnDisable.
        obj.SetActive(false);
        obj.AddComponent<Recorder>();

        obj.Destroy();
        h.Step();

        Assert.False(obj.IsLive());
        Assert.Empty(Journal.Of(h.Engine));
    }
}
