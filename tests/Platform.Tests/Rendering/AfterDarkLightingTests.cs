/*
 * Checks what lighting a frame hands to the graphics device and how boxes are drawn and lit. Two
 * tests build a small scene in a TestHost, run one Step and then read the result from
 * HeadlessGraphics, which keeps the lighting and the drawn commands. The third needs no engine and
 * asks a SceneLighting value directly for its brightness.
 */
using System.Numerics;
using Morvane.Platform.Rendering;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Rendering;

public sealed class AfterDarkLightingTests
{
    [Theory]
    [InlineData(0f, false, 0)] // by day neither the headlight nor the lamps light anything
    [InlineData(0.5f, true, 8)] // at dusk both, at half strength
    [InlineData(1f, true, 8)] // at night: the nearer headlight and only the eight nearest of ten lamps
    public void The_device_gets_the_nearest_headlight_and_lamps_only_after_dark(float lampLevel, bool headlightOn, int lamps)
    {
        using var h = new TestHost();
        h.Engine.CreateObject("sun").AddComponent<SunLight>().LampLevel = lampLevel;
        h.Engine.CreateObject("camera").AddComponent<Camera>();
        var far = Train(h, "far train", new Vector3(0, 0, -600), new Color(0, 0, 1, 1));
        var near = Train(h, "near train", new Vector3(0, 0, -20), new Color(1, 0.5f, 0.25f, 1));
        // Created farthest first, from z -100 for i = 0 to z -10 for i = 9, so taking the first
        // eight in creation order would fail. The eight nearest to the camera are those from -80
        // to -10.
        for (var i = 0; i < 10; i++)
        {
            var lamp = h.Engine.CreateObject($"lamp {i}");
            lamp.Transform.Position = new Vector3(0, 4, -10f * (10 - i));
            lamp.AddComponent<Lamp>().Reach = 12f;
        }

        h.Step();

        var light = ((HeadlessGraphics)h.Engine.Graphics).Lighting;
        Assert.Equal(lampLevel, light.LampLevel);
        if (headlightOn)
        {
            // The level scales red, green and blue but leaves alpha at 1: at 0.5 the near train's
            // (1, 0.5, 0.25) becomes (0.5, 0.25, 0.125).
            Assert.Equal(new Color(lampLevel, 0.5f * lampLevel, 0.25f * lampLevel, 1f), light.HeadlightColor);
            Assert.Equal(near.Position, light.HeadlightPosition);
            Assert.Equal(near.Direction, light.HeadlightDirection);
            // The device gets the cosine of the cone angle, not the degrees.
            Assert.Equal(MathF.Cos(near.ConeDegrees * MathF.PI / 180f), light.HeadlightCone, 5);
        }
        else
        {
            Assert.Equal(Color.Black, light.HeadlightColor);
        }

        Assert.NotEqual(far.Position, light.HeadlightPosition);
        Assert.Equal(lamps, light.Lamps.Count);
        // By day the list is empty, and Assert.All passes on it without checking anything.
        Assert.All(light.Lamps, l => Assert.True(l.Z >= -80f, $"lamp at {l.Z} m is not among the eight nearest"));
        Assert.All(light.Lamps, l => Assert.Equal(12f, l.W));
    }

    [Fact]
    public void Emissive_boxes_are_drawn_as_lamps_and_the_rest_as_plain_cubes()
    {
        using var h = new TestHost();
        h.Engine.CreateObject("camera").AddComponent<Camera>();
        h.Engine.CreateObject("post").AddComponent<BoxRenderer>();
        h.Engine.CreateObject("lamp").AddComponent<BoxRenderer>().Emissive = true;

        h.Step();

        var frame = ((HeadlessGraphics)h.Engine.Graphics).LastFrame;
        Assert.Single(frame, c => c.StartsWith("cube ", StringComparison.Ordinal));
        Assert.Single(frame, c => c.StartsWith("lamp ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-1f, 0.6f)] // the sun overhead: ambient plus the sun's full light, clamped to 1
    [InlineData(0f, 0.1f)] // the sun on the horizon (or gone): the ambient light alone
    public void Unlit_boxes_take_the_sky_brightness(float sunY, float expected)
    {
        // At sunY 0 the direction becomes (0, 0, -1), since a zero vector would point nowhere; a
        // level sun adds nothing and 0.1 is left. Pointing straight down it adds its full 0.5,
        // which gives 0.6.
        var light = SceneLighting.Default with
        {
            SunDirection = new Vector3(0, sunY, sunY == 0 ? -1 : 0),
            SunColor = new Color(0.5f, 0.5f, 0.5f, 1),
            AmbientColor = new Color(0.1f, 0.1f, 0.1f, 1),
        };

        Assert.Equal(expected, light.SkyBrightness, 4);
    }

    private static Headlight Train(TestHost h, string name, Vector3 at, Color color)
    {
        var obj = h.Engine.CreateObject(name);
        obj.Transform.Position = at;
        var headlight = obj.AddComponent<Headlight>();
        headlight.Color = color;
        return headlight;
    }
}
