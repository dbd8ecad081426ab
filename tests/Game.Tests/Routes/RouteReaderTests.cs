/*
 * Checks how route JSON becomes a track, and how damaged JSON is refused. One valid text serves as
 * the base: tests read it as it is, or swap one fragment for a faulty one and compare the error.
 * The later tests go through a scene, where RouteBuilder passes the document on to the rail and
 * the stations, or logs the fault and leaves them empty.
 */
using System.Text;
using Morvane.Driving;
using Morvane.Game.Tests.Support;
using Morvane.Routes;

namespace Morvane.Game.Tests.Routes;

public sealed class RouteReaderTests
{
    /// <summary>
    /// The damaged rows find their fragments in this text by exact match, so a change of spacing or
    /// number here must be repeated there. The track climbs 10 m in the first 1000 m, curves until
    /// 2000 m and ends at 2600 m.
    /// </summary>
    private const string Good = """
        {
          "Name": "Test Line",
          "Track": [ { "Distance": 0, "Height": 10 }, { "Distance": 1000, "Height": 20, "Radius": 800 }, { "Distance": 2000, "Height": 20 }, { "Distance": 2600, "Height": 20 } ],
          "Stations": [ { "Name": "Alpha", "Distance": 200, "PlatformLength": 200 }, { "Name": "Beta", "Distance": 1800, "PlatformLength": 200, "Side": "Left", "Arrival": 120 } ]
        }
        """;

    /// <summary>
    /// Each row holds the fragment to replace, its replacement and the start of the expected
    /// message. Track points count from 0, so "point 1" is the second. Height 111 rises 101 m over
    /// 1000 m, which is 1 in 9.9. The station at 2550 m is refused although 2550 is below 2600, so
    /// more than its bare distance counts. The bad Side is reported under the name given to Read,
    /// not the one in the JSON.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "\"Stations\": [ { \"Name\": \"Alpha\", \"Distance\": 200, \"PlatformLength\": 200 }, { \"Name\": \"Beta\", \"Distance\": 1800, \"PlatformLength\": 200, \"Side\": \"Left\", \"Arrival\": 120 } ]", "\"Stations\": []", "Route Test Line: it has no stations." },
        { "\"Distance\": 1800, \"PlatformLength\": 200", "\"Distance\": 2550, \"PlatformLength\": 200", "Route Test Line: the station Beta at 2550 m lies beyond the end of the track (0 to 2600 m)." },
        { "{ \"Distance\": 1000, \"Height\": 20, \"Radius\": 800 }", "{ \"Distance\": 0, \"Height\": 20, \"Radius\": 800 }", "Route Test Line: track point 1 repeats the distance 0 m of the point before it." },
        { "{ \"Distance\": 2000, \"Height\": 20 }", "{ \"Distance\": 900, \"Height\": 20 }", "Route Test Line: track point 2 at 900 m comes after the point at 1000 m; points go in order of distance." },
        { "{ \"Distance\": 1000, \"Height\": 20, \"Radius\": 800 }", "{ \"Distance\": 1000, \"Height\": 111, \"Radius\": 800 }", "Route Test Line: the gradient from 0 m to 1000 m is 1 in 9.9, steeper than 1 in 10." },
        { "\"Side\": \"Left\"", "\"Side\": \"Up\"", "Route route-file: " },
    };

    [Fact]
    public void A_good_route_reads_and_lays_out_the_lengths_heights_and_curves_it_gives()
    {
        var route = RouteReader.Read("route-file", Encoding.UTF8.GetBytes(Good));
        var points = RouteGeometry.ControlPoints(route);
        var spline = new Platform.Railway.RouteSpline(points);

        Assert.Equal(2600, spline.Length, 1f);
        // Halfway between the heights 10 at 0 m and 20 at 1000 m.
        Assert.Equal(15, spline.PointAt(500).Y, 0.5f);

        // A right-hand curve of 800 m over 1000 m turns the line by 1.25 radians.
        var turn = MathF.Atan2(spline.TangentAt(2300).X, -spline.TangentAt(2300).Z);
        // The heading is measured from -Z towards +X, and taken at 2300 m, past the end of the
        // curve, so that the whole turn is in it.
        Assert.Equal(1.25f, turn, 0.02f);
        // Halfway round the curve the line has turned 500 / 800 = 0.625 radians, which puts it
        // about 151 m to the right.
        Assert.True(spline.PointAt(1500).X > 0, "a positive radius bends to the right (+X)");
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_route_fails_with_one_line_naming_the_route_and_the_fault(string part, string damage, string message)
    {
        // Replace returns the text unchanged when the fragment is absent; this catches a row that
        // no longer matches before it damages nothing.
        Assert.Contains(part, Good, StringComparison.Ordinal);
        var e = Assert.Throws<RouteFormatException>(() => RouteReader.Read("route-file", Encoding.UTF8.GetBytes(Good.Replace(part, damage, StringComparison.Ordinal))));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_scene_whose_route_file_is_damaged_logs_that_one_line_and_builds_nothing()
    {
        using var host = new GameHost();
        var route = host.Engine.CreateObject("Route");
        // The object stays inactive until its components are added and wired, so that the builder
        // starts with its file, rail and stations in place.
        route.SetActive(false);
        var rail = route.AddComponent<Platform.Railway.RailRoute>();
        var stations = route.AddComponent<RouteStations>();
        var builder = route.AddComponent<RouteBuilder>();
        route.AddComponent<Scenery.TrackBuilder>().Route = rail;
        // Height 200 makes a rise of 190 m over 1000 m, and 1000 / 190 gives the 1 in 5.3 of the
        // message.
        builder.RouteFile = Platform.Assets.TextAsset.FromText("damaged.route.json", Good.Replace("\"Distance\": 1000, \"Height\": 20", "\"Distance\": 1000, \"Height\": 200", StringComparison.Ordinal));
        (builder.Route, builder.Stations) = (rail, stations);
        route.SetActive(true);
        host.Frames(2);

        Assert.Equal(["Route Test Line: the gradient from 0 m to 1000 m is 1 in 5.3, steeper than 1 in 10."], host.Problems);
        Assert.Null(builder.Document);
        Assert.Empty(rail.ControlPoints);
        Assert.Null(route.Transform.Find("Ballast"));
    }

    [Fact]
    public void The_built_in_route_is_drawn_from_its_route_file()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(1);

        var builder = host.Component<RouteBuilder>("Route");
        Assert.Empty(host.Problems);
        Assert.Equal(["New Delhi", "Ghaziabad", "Aligarh Jn", "Tundla Jn", "Etawah Jn", "Kanpur Central"], builder.Document!.Stations.Select(s => s.Name));
        var stations = host.Component<RouteStations>("Route");
        Assert.Equal(builder.Document.Stations.Select(s => s.Distance), stations.Stations.Select(s => s.Distance));
        // The document's length and the measured length of the spline are worked out separately,
        // hence the 2 m of tolerance.
        Assert.Equal(builder.Document.Length, stations.Route!.Length, 2f);
        Assert.Equal(SignalKind.Starter, stations.Signals[0].Kind);
        // The search visits a parent before its children, so Object returns the outer "Features"
        // and Find then looks for the child of the same name.
        Assert.NotNull(host.Object("Features").Transform.Find("Features"));
    }
}
