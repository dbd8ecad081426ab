/*
 * Checks the order in which one frame's cameras and overlay drawables reach the graphics device.
 * The tests fill a TestHost scene through AddCamera and AddLabel, run a single Step and compare
 * the text commands recorded in HeadlessGraphics.LastFrame. The order of the Add calls matters,
 * since place in the hierarchy settles ties between equal depths or draw orders.
 */
using System.Numerics;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Rendering;

public sealed class RenderPipelineTests
{
    [Fact]
    public void World_cameras_draw_lowest_depth_first_ties_in_hierarchy_order_and_the_first_one_clears()
    {
        using var h = new TestHost();
        // Has the lowest depth but does not draw the world, so it must neither clear the frame in
        // red nor begin a 3D pass.
        AddCamera(h, "ui", depth: -5, z: 9, drawsWorld: false, new Color(1, 0, 0, 1));
        AddCamera(h, "far", depth: 1, z: 1, drawsWorld: true, new Color(0, 1, 0, 1));
        AddCamera(h, "near one", depth: 0, z: 2, drawsWorld: true, new Color(0, 0, 1, 1));
        AddCamera(h, "near two", depth: 0, z: 3, drawsWorld: true, new Color(1, 1, 0, 1));
        h.Engine.CreateObject("box").AddComponent<BoxRenderer>();

        h.Step();

        var frame = ((HeadlessGraphics)h.Engine.Graphics).LastFrame;
        Assert.Equal($"clear {new Color(0, 0, 1, 1)}", frame[0]);
        Assert.Equal(
            [$"begin3d {new Vector3(0, 0, 2)}", $"begin3d {new Vector3(0, 0, 3)}", $"begin3d {new Vector3(0, 0, 1)}"],
            frame.Where(c => c.StartsWith("begin3d", StringComparison.Ordinal)));
        // The single box is drawn once for each of the three world cameras.
        Assert.Equal(3, frame.Count(c => c.StartsWith("cube", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_overlay_draws_by_order_ties_in_hierarchy_order_and_a_failing_drawable_stops_nothing()
    {
        using var h = new TestHost();
        var parent = AddLabel(h, "b", order: 1);
        AddLabel(h, "c", order: 1).Transform.SetParent(parent.Transform);
        // Comes before "a" among the labels of order 0, so its exception is thrown while the three
        // expected texts are still to be drawn.
        AddLabel(h, "broken", order: 0).GetComponent<Label>()!.Fails = true;
        AddLabel(h, "a", order: 0);
        AddLabel(h, "hidden", order: -1).GetComponent<Label>()!.Enabled = false;

        h.Step();

        // Takes the part between the first pair of quotes, which is the name of the label's
        // object.
        var texts = ((HeadlessGraphics)h.Engine.Graphics).LastFrame.Where(c => c.StartsWith("text", StringComparison.Ordinal)).Select(c => c.Split('"')[1]);
        Assert.Equal(["a", "b", "c"], texts);
        Assert.Contains(h.Lines(LogLevel.Exception), l => l.Contains("broken label", StringComparison.Ordinal));
    }

    private static void AddCamera(TestHost h, string name, float depth, float z, bool drawsWorld, Color clear)
    {
        var obj = h.Engine.CreateObject(name);
        // The begin3d command prints the camera's position, so a distinct z tells the cameras
        // apart in the recorded frame.
        obj.Transform.LocalPosition = new Vector3(0, 0, z);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        camera.DrawsWorld = drawsWorld;
        camera.ClearColor = clear;
    }

    private static GameObject AddLabel(TestHost h, string name, int order)
    {
        var obj = h.Engine.CreateObject(name);
        obj.AddComponent<Label>().Order = order;
        return obj;
    }

    private sealed class Label : Component, IDrawable2D
    {
        public int Order;

        public bool Fails;

        public int DrawOrder => Order;

        public void Draw2D(IGraphicsDevice device)
        {
            // Throws before the text is drawn, so a failing label leaves no command in the frame,
            // only the logged exception.
            if (Fails)
            {
                throw new InvalidOperationException("broken label");
            }

            device.DrawText(GameObject.Name, Vector2.Zero, 10, Color.White);
        }
    }
}
