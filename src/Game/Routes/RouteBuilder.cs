using System.Numerics;
using Morvane.Driving;
using Morvane.Platform.Assets;
using Morvane.Platform.Data;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Routes;

/// <summary>
/// Turns a route file into the scene's route when it wakes, before the builders that draw it:
/// the track's control points into <see cref="Route"/>, the stations, line speeds and signals
/// into <see cref="Stations"/>, the trains of the scene to the first platform, the default train
/// and rake where the player chose none, and the sun to the route's time of day. It must come
/// before the scene's builders and trains, which read what it fills. A route that cannot be read
/// is one error line and an empty route, which the builders and the drive leave alone.
/// </summary>
public sealed class RouteBuilder : Component
{
    public TextAsset? RouteFile;
    public RailRoute? Route;
    public RouteStations? Stations;

    /// <summary>Metres the front of a train stands short of the first platform's far end.</summary>
    public float StartShortOfPlatformEnd = 30f;

    /// <summary>The route as read; null before waking or when the file was refused.</summary>
    [NotStored]
    public RouteDocument? Document;

    protected override void Awake()
    {
        if (RouteFile is null || !Route.IsLive() || !Stations.IsLive())
        {
            Engine.Log.Error($"RouteBuilder on {GameObject.Name}: no route file, route or stations to fill.");
            return;
        }

        RouteDocument route;
        try
        {
            route = RouteReader.Read(RouteFile.Name, RouteFile.Bytes);
        }
        catch (RouteFormatException e)
        {
            // The builders leave an empty route alone; without trains nothing else reads it.
            Engine.Log.Error(e.Message);
            foreach (var holder in Engine.FindObjectsOfType<Gettrains>().Select(g => g.GameObject).Concat(Engine.FindObjectsOfType<SpawnTrainPhysicsBased>().Select(s => s.GameObject)))
            {
                holder.SetActive(false);
            }

            return;
        }

        Document = route;
        var start = route.Track[0].Distance;
        Route.ControlPoints = RouteGeometry.ControlPoints(route);
        Stations.RouteName = route.Name;
        Stations.Route = Route;
        Stations.Stations = [.. route.Stations.Select(s => new StationStop
        {
            Name = s.Name,
            Distance = s.Distance - start,
            PlatformLength = s.PlatformLength,
            Side = s.Side == PlatformSide.Left ? -1 : 1,
            Arrival = s.Arrival ?? -1f,
            Departure = s.Departure ?? -1f,
        })];
        Stations.SpeedLimits = [.. route.SpeedLimits.OrderBy(l => l.From).Select(l => new SpeedLimit { From = Math.Max(0, l.From - start), Kmh = l.Kmh })];
        Stations.Signals = [.. route.Signals.OrderBy(s => s.Distance).Select(s => new SignalPlacement { Name = s.Name, Distance = s.Distance - start, Kind = s.Kind, Station = s.Station })];
        ChooseDefaultTrain(route.Train);
        PlaceTrains(Stations.Stations[0]);
        var (hours, weather) = Weather.RouteConditions.Resolve(Engine.KeyValues, RouteReader.Hours(route), route.Weather);
        SetSun(hours);
        Weather.RouteConditions.Apply(Engine, hours, weather);
    }

    /// <summary>With no train chosen the drive takes the first of the scene's trains: the route's own train is put first, its rake made up to the route's length.</summary>
    private void ChooseDefaultTrain(RouteTrain train)
    {
        if (Engine.KeyValues.HasKey("train") || Engine.FindObjectsOfType<Gettrains>(includeInactive: true).FirstOrDefault() is not { } trains)
        {
            return;
        }

        var index = Array.FindIndex(trains.train, t => t.IsLive() && t.Name == train.Name);
        if (index < 0)
        {
            Engine.Log.Warning($"Route {Document!.Name}: the scene has no train named {train.Name}; the first one runs.");
            return;
        }

        (trains.train[0], trains.train[index]) = (trains.train[index], trains.train[0]);
        if (trains.train[0].GetComponentInChildren<LocomotiveController>(includeInactive: true) is not { } loco)
        {
            return;
        }

        // A longer rake is made up by the locomotive when it starts; a shorter one loses its last coaches now.
        foreach (var coach in loco.Wagons.Skip(Math.Max(1, train.Coaches)).ToList())
        {
            loco.Wagons.Remove(coach);
            coach.GameObject.Destroy();
        }

        loco.RakeLength = Math.Max(1, train.Coaches);
    }

    private void PlaceTrains(StationStop first)
    {
        var length = Route!.Length;
        foreach (var loco in Engine.FindObjectsOfType<LocomotiveController>(includeInactive: true).Where(l => ReferenceEquals(l.Route, Route)))
        {
            loco.RouteParameter = Math.Clamp((first.PlatformEnd - StartShortOfPlatformEnd - (loco.Length / 2)) / length, 0f, 1f);
        }

        foreach (var spawner in Engine.FindObjectsOfType<SpawnTrainPhysicsBased>(includeInactive: true).Where(s => ReferenceEquals(s.routes, Route)))
        {
            spawner.position = Math.Clamp((first.PlatformEnd - StartShortOfPlatformEnd) / length, 0f, 1f);
        }
    }

    /// <summary>The sun rises in the east (+X) at six, stands highest at noon and sets in the west at six; low sun is warmer.</summary>
    private void SetSun(float hours)
    {
        if (Engine.FindObjectsOfType<SunLight>().FirstOrDefault() is not { } sun)
        {
            return;
        }

        var day = Math.Clamp((hours - 6f) / 12f, 0f, 1f);
        var elevation = MathF.Max(0.12f, MathF.Sin(day * MathF.PI)) * 1.1f;
        var across = MathF.Cos(day * MathF.PI);
        sun.Direction = Vector3.Normalize(new Vector3(-across, -elevation, -0.4f));
        var warmth = 1f - Math.Clamp(elevation, 0f, 1f);
        sun.Color = new Color(0.95f, 0.90f - (0.12f * warmth), 0.81f - (0.25f * warmth), 1f);
    }
}
