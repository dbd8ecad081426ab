/*
 * Covers the stored choice of train, the spawning of trains, and the preview switches of the
 * selection screen. Helpers build by hand just the objects a test needs and fill the component's
 * fields before the first frame, so no scene data is loaded. The choice travels through the
 * key-value store under "train": train_selection writes it and Gettrains reads it, also across two
 * hosts that share a home folder. The spawner clones templates that are kept under an inactive
 * parent, and the tests look for the clones among the scene's root objects.
 */
using System.Numerics;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Logging;
using Morvane.Platform.Railway;
using Morvane.Platform.Scenes;

namespace Morvane.Game.Tests.Components;

public sealed class SelectionAndSpawningTests
{
    private static Gettrains DrivingScene(GameHost host, int trains = 3)
    {
        var holder = host.Create("Trains");
        var list = Enumerable.Range(0, trains).Select(i =>
        {
            var t = host.Create("Train " + i);
            // Switched off at first, so the trains found active later are those Gettrains switched
            // on.
            t.SetActive(false);
            return t;
        }).ToArray();
        var get = holder.AddComponent<Gettrains>();
        get.train = list;
        return get;
    }

    [Fact]
    public void Without_a_stored_choice_the_driving_scene_switches_on_the_first_train()
    {
        using var host = new GameHost();
        var get = DrivingScene(host);
        host.Frames();

        Assert.Equal([true, false, false], get.train.Select(t => t.ActiveSelf));
        Assert.Contains("train selected0", host.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_chosen_train_survives_a_restart_of_the_game()
    {
        using var first = new GameHost();
        first.Create("Selection").AddComponent<train_selection>().LoadTrain(2);
        Assert.Contains("train2", first.Lines(LogLevel.Info));
        // The engine is shut down before a second one opens the same folder, as in a real restart.
        // Only the engine goes here; the host itself stays until the test ends, because the second
        // one uses its Home.
        first.Engine.Dispose();

        using var second = new GameHost(first.Home);
        var get = DrivingScene(second);
        second.Frames();

        Assert.Equal([false, false, true], get.train.Select(t => t.ActiveSelf));
        Assert.Contains("train selected2", second.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_stored_choice_outside_the_trains_switches_nothing_on_and_is_logged()
    {
        using var host = new GameHost();
        // Three trains take the indexes 0 to 2, so 5 is past the end. The failure must land in the
        // log and not come out of Frames.
        host.Engine.KeyValues.SetInt("train", 5);
        var get = DrivingScene(host);
        host.Frames();

        Assert.All(get.train, t => Assert.False(t.ActiveSelf));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    private static SpawnTrainPhysicsBased Spawner(GameHost host)
    {
        var templates = host.Create("Templates");
        // Everything below an inactive parent is inactive too, so the templates do not run
        // themselves, while a clone at the scene's root does.
        templates.SetActive(false);
        var physics = host.Create("Physics train");
        physics.Transform.SetParent(templates.Transform);
        var locos = Enumerable.Range(0, 2).Select(i =>
        {
            var l = host.Create("Loco " + i).AddComponent<LocomotiveController>();
            l.Transform.SetParent(templates.Transform);
            return l;
        }).ToArray();
        var route = host.Create("Route").AddComponent<RailRoute>();
        // A straight line of 1000 m in all, so that a route parameter converts to metres by simple
        // multiplication.
        route.ControlPoints = [Vector3.Zero, new(0, 0, -500), new(0, 0, -1000)];
        var point = host.Create("Spawn point");
        // Away from the origin and beside the track, so a clone left at a default place or put on
        // the route would be noticed.
        point.Transform.Position = new Vector3(5, 0, -40);
        var spawner = host.Create("Spawner").AddComponent<SpawnTrainPhysicsBased>();
        spawner.physicsBasedTrain = physics;
        spawner.locomotive = locos;
        spawner.transform = point.Transform;
        spawner.routes = route;
        spawner.position = 0.4f;
        spawner.index = 0;
        return spawner;
    }

    [Fact]
    public void Every_F_press_clones_one_more_physics_train_at_the_spawn_point()
    {
        using var host = new GameHost();
        var spawner = Spawner(host);
        host.Frames();

        host.Input.PressButton("F");
        host.Frames();
        // A second frame after the press must not yield a second clone: two presses over three
        // frames give exactly two.
        host.Frames();
        host.Input.PressButton("F");
        host.Frames();

        var clones = host.Engine.ActiveScene.GetRootObjects().Where(o => o.Name == "Physics train(Clone)").ToArray();
        Assert.Equal(2, clones.Length);
        Assert.All(clones, c => Assert.Equal(new Vector3(5, 0, -40), c.Transform.Position));
        Assert.All(clones, c => Assert.Equal(Quaternion.Identity, c.Transform.Rotation));
    }

    [Fact]
    public void A_spline_train_gets_the_route_start_and_wagons_in_list_order_and_its_clone_runs_them()
    {
        using var host = new GameHost();
        var spawner = Spawner(host);
        var wagons = Enumerable.Range(0, 3).Select(i => host.Create("Wagon " + i)).ToArray();
        // Wagon 1 gets no WagonController, so the spawner must pass over it and still keep the
        // other two in order.
        wagons[0].AddComponent<WagonController>();
        wagons[2].AddComponent<WagonController>();
        spawner.newWagons = [.. wagons];
        host.Frames();

        spawner.SplineTrain(1);
        host.Frames();

        var template = spawner.locomotive[1];
        // The route and start parameter are written to the chosen template, from which the clone
        // gets them; locomotive 0, not chosen, keeps a null route.
        Assert.Same(spawner.routes, template.Route);
        Assert.Equal(0.4f, template.RouteParameter);
        Assert.Null(spawner.locomotive[0].Route);
        var clone = Assert.Single(host.Engine.ActiveScene.GetRootObjects(), o => o.Name == "Loco 1(Clone)").GetComponent<LocomotiveController>()!;
        Assert.Equal([wagons[0], wagons[2]], clone.Wagons.Select(w => w.GameObject));
        // The wagon must belong to the running clone, not to the inactive template it was made
        // from.
        Assert.Same(clone, wagons[2].GetComponent<WagonController>()!.Locomotive);
        // Parameter 0.4 on the 1000 m route is 400 m, with half a metre allowed.
        Assert.Equal(0.4f * 1000, clone.DistanceAlongRoute, 0.5f);
    }

    /// <summary>
    /// Showing one locomotive hides the other. The two back buttons differ: Wap4BTNBCK also clears
    /// a WDP-4 that is showing, while Wdp4dBckBTN leaves the WAP-4 on.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Wap4BTN" }, true, false)]
    [InlineData(new[] { "Wap4BTN", "Wdp4BTN" }, false, true)]
    [InlineData(new[] { "Wdp4BTN", "Wap4BTNBCK" }, false, false)]
    [InlineData(new[] { "Wap4BTN", "Wdp4dBckBTN" }, true, false)]
    public void Locomotive_preview_toggles(string[] presses, bool wap4, bool wdp4)
    {
        using var host = new GameHost();
        var manager = Previews(host);
        foreach (var press in presses)
        {
            // The handler is found by name, so it must stay public and keep its spelling;
            // otherwise GetMethod returns null and the test fails here.
            typeof(SelectionManager).GetMethod(press)!.Invoke(manager, null);
        }

        Assert.Equal((wap4, wdp4), (manager.Wap4!.ActiveSelf, manager.WDP4!.ActiveSelf));
    }

    /// <summary>
    /// Either coach button hides the other kind, whichever was pressed first, and the matching back
    /// button leaves neither showing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ICFBLU" }, true, false)]
    [InlineData(new[] { "ICFBLU", "LHBBTN" }, false, true)]
    [InlineData(new[] { "LHBBTN", "ICFBLU" }, true, false)]
    [InlineData(new[] { "LHBBTN", "LHBBTNBACK" }, false, false)]
    [InlineData(new[] { "ICFBLU", "ICFBLUBCK" }, false, false)]
    public void Coach_preview_toggles(string[] presses, bool icf, bool lhb)
    {
        using var host = new GameHost();
        var manager = Previews(host);
        foreach (var press in presses)
        {
            typeof(SelectionManager).GetMethod(press)!.Invoke(manager, null);
        }

        Assert.Equal((icf, lhb), (manager.ICFBLUE!.ActiveSelf, manager.LHB!.ActiveSelf));
        // The second ICF object has to follow the first in all five cases.
        Assert.Equal(icf, manager.ICFBLUE1!.ActiveSelf);
    }

    private static SelectionManager Previews(GameHost host)
    {
        // All previews begin hidden, so each true in the expected values has to come from a press.
        GameObject Hidden(string name)
        {
            var o = host.Create(name);
            o.SetActive(false);
            return o;
        }

        var manager = host.Create("Selection").AddComponent<SelectionManager>();
        manager.Wap4 = Hidden("WAP-4");
        manager.WDP4 = Hidden("WDP-4");
        manager.ICFBLUE = Hidden("ICF");
        manager.ICFBLUE1 = Hidden("ICF 2");
        manager.LHB = Hidden("LHB");
        return manager;
    }
}
