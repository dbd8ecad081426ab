/*
 * Checks that hour and weather reach everything they should: lighting, fog, sky, rain drawing and
 * the grip of the rail. Tests force them through two stored keys, load the built-in route and read
 * the values the headless graphics recorded. The last test compares whole departures, one on a dry
 * rail and one on a wet one.
 */
using Morvane.Driving;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Weather;

namespace Morvane.Game.Tests.Weather;

public sealed class RouteConditionsTests
{
    /// <summary>
    /// Fog ends are fractions of the clear 420 m: 420 x 0.4 = 168 in rain and 420 x 0.18 = 75.6 in
    /// fog. The last two values say whether the headlight is lit and whether it rains.
    /// </summary>
    [Theory]
    [InlineData("12:00", "Clear", 0f, 420f, false, false)] // noon: the scene's full view at the lowest quality, no lamps, no rain
    [InlineData("17:45", "Clear", 0.5f, 420f, true, false)] // dusk: the lamps coming on
    [InlineData("22:00", "Clear", 1f, 420f, true, false)] // night: lamps and headlight at full strength
    [InlineData("12:00", "Rain", 0.35f, 168f, true, true)] // rain at noon: 0.4 of the view, a dull day with the headlight on
    [InlineData("12:00", "Fog", 0.35f, 75.6f, true, false)] // fog: 0.18 of the view
    public void The_device_is_lit_by_the_hour_and_the_weather_the_command_line_forces(string time, string weather, float lampLevel, float fogEnd, bool headlight, bool rain)
    {
        using var host = new GameHost();
        // The keys are stored before the scene loads, so that they are there when its components
        // start.
        host.Engine.KeyValues.SetString(RouteConditions.TimeOfDayKey, time);
        host.Engine.KeyValues.SetString(RouteConditions.WeatherKey, weather);
        host.Load("NewDelhiKanpur");
        host.Frames(3);

        var light = host.Graphics.Lighting;
        // The whole number 1 means rounding to one decimal place, not a tolerance of 1.
        Assert.Equal(lampLevel, light.LampLevel, 1);
        Assert.Equal(fogEnd, light.FogEnd, 1);
        Assert.Equal(headlight, light.HeadlightColor.R > 0.2f);

        // The headlight is the driven locomotive's, at its front, pointing along the line.
        var loco = host.Component<DriveSession>("Drive").Locomotive!;
        if (headlight)
        {
            // The front is half the locomotive's length ahead of its position; the lamp may sit up
            // to 3 m from that point.
            Assert.InRange(System.Numerics.Vector3.Distance(light.HeadlightPosition, loco.Transform.Position + (loco.Transform.Forward * (loco.Length / 2))), 0f, 3f);
            Assert.True(System.Numerics.Vector3.Dot(light.HeadlightDirection, loco.Transform.Forward) > 0.99f, "the beam points along the locomotive");
            Assert.NotEmpty(light.Lamps); // the train stands at the first platform, among its lamps
        }

        // Single also fails when a frame draws the sky twice or not at all.
        var sky = host.Graphics.LastFrame.Single(c => c.StartsWith("sky ", StringComparison.Ordinal));
        var camera = host.Engine.FindObjectsOfType<Camera>().First(c => c.DrawsWorld);
        Assert.Equal($"sky {camera.SkyTop} {camera.SkyHorizon}", sky);
        var skyBrightness = camera.SkyTop.R + camera.SkyTop.G + camera.SkyTop.B;
        // Only the night row has a lamp level of 1, so it alone needs a dark sky; dusk, rain and
        // fog must stay bright.
        Assert.True(lampLevel < 1f ? skyBrightness > 0.5f : skyBrightness < 0.15f, $"sky top {camera.SkyTop} at {time}");
        Assert.True(lampLevel < 1f || light.AmbientColor.B < 0.15f, $"ambient {light.AmbientColor} at night");

        Assert.Equal(rain ? RailState.Wet : RailState.Dry, loco.Rail);
        Assert.Equal(rain, host.Engine.FindObjectOfType<RainOverlay>() is not null);
        // Rain is drawn as many rectangles. The limit of 200 leaves room for those a dry frame
        // draws, and dry rows must not exceed it.
        Assert.Equal(rain, host.Graphics.LastFrame.Count(c => c.StartsWith("rect ", StringComparison.Ordinal)) > 200);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void Without_a_forced_weather_or_time_the_route_files_own_hold()
    {
        // The new host has its own home folder, so no forced time or weather is left over from
        // another test.
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);

        // The built-in route drives at half past nine on a clear day.
        Assert.Equal(0f, host.Graphics.Lighting.LampLevel);
        Assert.Equal(420f, host.Graphics.Lighting.FogEnd);
        Assert.Equal(Color.Black, host.Graphics.Lighting.HeadlightColor);
        Assert.Null(host.Engine.FindObjectOfType<RainOverlay>());
    }

    [Fact]
    public void On_a_rainy_route_full_power_from_a_stand_slips_where_a_dry_rail_holds()
    {
        var slipped = new Dictionary<string, bool>();
        foreach (var weather in new[] { "Clear", "Rain" })
        {
            // Each weather gets a fresh game, disposed before the next, so that neither the
            // setting nor the train carries over.
            using var host = new GameHost();
            host.Engine.KeyValues.SetString(RouteConditions.WeatherKey, weather);
            host.Load("NewDelhiKanpur");
            host.Frames(3);
            var drive = host.Component<DriveSession>("Drive");
            // The throttle is opened only when the first station's departure time has come.
            host.StepWhile(() => drive.DriveTime < host.Component<RouteStations>("Route").Stations[0].Departure);
            var loco = drive.Locomotive!;
            loco.SetThrottle(loco.ThrottleNotches);
            var slip = false;
            // Ends at the first slip or at speed 25. The dry train has to reach that speed, since
            // StepWhile throws if the condition never ends.
            host.StepWhile(() => loco.Speed < 25f && !slip, () => slip |= loco.Slipping);
            slipped[weather] = slip;
        }

        Assert.False(slipped["Clear"], "a dry rail slipped at full power from a stand");
        Assert.True(slipped["Rain"], "a wet rail held at full power from a stand");
    }
}
