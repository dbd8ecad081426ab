/*
 * Turns the JSON bytes of a route into a checked RouteDocument. Read deserializes under strict
 * options and hands the result to Validate, which throws RouteFormatException at the first broken
 * rule. The checks keep a fixed order because later ones lean on earlier ones: the track needs
 * points in rising order before its ends can bound stations, signals and features. Hours expects a
 * time that Validate has accepted.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Morvane.Routes;

/// <summary>
/// Reads a route file and refuses one that cannot be driven, with one line naming the route and
/// the first fault found: a misspelt or malformed member, fewer than two track points, track
/// points out of order or repeated, a gradient steeper than 1 in 10, no stations, or a
/// station, signal or speed limit beyond the end of the track.
/// </summary>
public static class RouteReader
{
    /// <summary>The steepest gradient a route may have, as a rise per metre: 1 in 10.</summary>
    public const float SteepestGradient = 0.1f;

    /// <summary>
    /// Disallowing unmapped members turns a misspelt name into a JsonException; otherwise it would
    /// be skipped and the property would keep its default. Enum values must be names, as numbers
    /// are refused.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Reads and checks a route; <paramref name="source"/> names it in errors until its own name is known.</summary>
    public static RouteDocument Read(string source, ReadOnlySpan<byte> json)
    {
        RouteDocument? route;
        try
        {
            route = JsonSerializer.Deserialize<RouteDocument>(json, s_options);
        }
        catch (JsonException e)
        {
            // Malformed JSON, a wrong type and an unknown member all arrive here; line breaks in
            // the message become spaces to keep the error on one line.
            throw new RouteFormatException($"Route {source}: {OneLine(e.Message)}", e);
        }

        // The JSON literal null leads here; empty input already throws a JsonException above.
        if (route is null)
        {
            throw new RouteFormatException($"Route {source}: the file is empty.");
        }

        // With a blank name, source stands in, so the fault about the missing name can still say
        // which route it means.
        Validate(string.IsNullOrWhiteSpace(route.Name) ? source : route.Name, route);
        return route;
    }

    public static void Validate(string name, RouteDocument route)
    {
        ArgumentNullException.ThrowIfNull(route);
        // Throws every time, so a check that fails ends the validation and the code below it may
        // rely on the rule.
        void Fail(string fault) => throw new RouteFormatException($"Route {name}: {fault}");
        if (string.IsNullOrWhiteSpace(route.Name))
        {
            Fail("it has no name.");
        }

        if (route.Scale < 1f)
        {
            Fail($"its scale {Metres(route.Scale)} is below 1; a route may be shortened, never stretched.");
        }

        if (route.Track.Length < 2)
        {
            Fail($"its track has {route.Track.Length} control points; it needs at least two.");
        }

        for (var i = 1; i < route.Track.Length; i++)
        {
            var (a, b) = (route.Track[i - 1], route.Track[i]);
            if (b.Distance == a.Distance)
            {
                Fail($"track point {i} repeats the distance {Metres(a.Distance)} m of the point before it.");
            }

            // Together with the equality test above, this leaves the gradient's divisor greater
            // than zero.
            if (b.Distance < a.Distance)
            {
                Fail($"track point {i} at {Metres(b.Distance)} m comes after the point at {Metres(a.Distance)} m; points go in order of distance.");
            }

            // Climbs and falls count alike: 12 m over 100 m gives 0.12, above the limit, and is
            // reported as 1 in 8.3.
            var gradient = Math.Abs(b.Height - a.Height) / (b.Distance - a.Distance);
            if (gradient > SteepestGradient)
            {
                Fail($"the gradient from {Metres(a.Distance)} m to {Metres(b.Distance)} m is 1 in {(1 / gradient).ToString("0.#", CultureInfo.InvariantCulture)}, steeper than 1 in 10.");
            }
        }

        // The points rise in order by now, so the first and last bound the track; the first need
        // not be 0.
        var start = route.Track[0].Distance;
        var end = route.Track[^1].Distance;
        if (route.Stations.Length == 0)
        {
            Fail("it has no stations.");
        }

        foreach (var station in route.Stations)
        {
            if (string.IsNullOrWhiteSpace(station.Name))
            {
                Fail($"the station at {Metres(station.Distance)} m has no name.");
            }

            if (station.PlatformLength <= 0)
            {
                Fail($"the station {station.Name} has a platform {Metres(station.PlatformLength)} m long.");
            }

            // Distance is the platform's middle, so half the length must fit on either side: on a
            // track from 0, a 320 m platform fits at 160 m but not at 159 m.
            if (station.Distance - (station.PlatformLength / 2) < start || station.Distance + (station.PlatformLength / 2) > end)
            {
                Fail($"the station {station.Name} at {Metres(station.Distance)} m lies beyond the end of the track ({Metres(start)} to {Metres(end)} m).");
            }
        }

        for (var i = 1; i < route.Stations.Length; i++)
        {
            if (route.Stations[i].Distance <= route.Stations[i - 1].Distance)
            {
                Fail($"the station {route.Stations[i].Name} does not lie beyond {route.Stations[i - 1].Name}; stations go in order of distance.");
            }
        }

        foreach (var limit in route.SpeedLimits.Where(l => l.From > end || l.Kmh <= 0))
        {
            Fail($"the speed limit of {limit.Kmh} km/h from {Metres(limit.From)} m lies beyond the end of the track or is not a speed.");
        }

        foreach (var signal in route.Signals.Where(s => s.Distance < start || s.Distance > end))
        {
            Fail($"the signal {signal.Name} at {Metres(signal.Distance)} m lies beyond the end of the track.");
        }

        // A level crossing may leave To at 0, so the larger of From and To is held against the
        // end; other kinds must end after they begin.
        foreach (var feature in route.Features.Where(f => f.From < start || Math.Max(f.From, f.To) > end || (f.Kind != FeatureKind.LevelCrossing && f.To <= f.From)))
        {
            Fail($"the {feature.Kind} at {Metres(feature.From)} m lies beyond the end of the track or ends before it begins.");
        }

        // Both parts need two digits: 09:30 passes, 9:30 does not.
        if (!TimeSpan.TryParseExact(route.TimeOfDay, @"hh\:mm", CultureInfo.InvariantCulture, out var time) || time.TotalHours >= 24)
        {
            Fail($"its time of day \"{route.TimeOfDay}\" is not HH:MM.");
        }
    }

    /// <summary>The time of day as hours from midnight.</summary>
    public static float Hours(RouteDocument route)
    {
        ArgumentNullException.ThrowIfNull(route);
        // Gives 6.75 for 06:45, and throws on text that does not fit the format.
        return (float)TimeSpan.ParseExact(route.TimeOfDay, @"hh\:mm", CultureInfo.InvariantCulture).TotalHours;
    }

    private static string Metres(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
