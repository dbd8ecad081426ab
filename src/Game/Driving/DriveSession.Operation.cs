using System.Globalization;
using System.Numerics;
using Morvane.Operation;
using Morvane.Platform.Input;
using Morvane.Platform.Railway;
using Morvane.Platform.Railway.Signalling;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;
using Morvane.Routes;

namespace Morvane.Driving;

/// <summary>
/// The drive as railway operation, where the route has a <see cref="SignalBox"/>: the train
/// protection acting on the brakes, the starter of the station the train stands at let go once
/// the timetable allows, the buffer stops at the terminus, the next signal and the timetable on
/// the display, and the run's score, which is also the coins it earns.
/// </summary>
public sealed partial class DriveSession
{
    /// <summary>Metres of overrun room between the last platform's end and the buffer stops.</summary>
    public float BufferStopRoom = 25f;

    /// <summary>
    /// The protection's braking curve toward the buffer stops: the speed it allows at the buffers
    /// (km/h) and the deceleration it allows for on the way there (m/s²). A train can touch the
    /// buffers only slowly, and they then stop it within their travel.
    /// </summary>
    public float BufferReleaseSpeed = 10f;

    public float BufferCurveDeceleration = 0.2f;

    private readonly TrainProtection _protection = new();
    private readonly BrakingComfort _comfort = new();
    private readonly RunScore _score = new();
    private SignalBox? _box;
    private UiText? _signalText;
    private UiText? _timetableText;
    private StationStop? _standingAt;
    private double _arrivedAt;
    private double _startTime;
    private int _limitsSeen;
    private int _spadsSeen;
    private int _vigilanceSeen;
    private int _driverBrake;
    private bool _intervening;
    private bool _acted;
    private float _bufferStop = float.PositiveInfinity;
    private bool _bufferHit;
    private string? _endedAt;

    public TrainProtection Protection => _protection;

    public RunScore Score => _score;

    public SignalBox? SignalBox => _box;

    /// <summary>Seconds of the timetable: since the route loaded.</summary>
    public double DriveTime => _box?.DriveTime ?? Engine.Time.GameTime - _startTime;

    /// <summary>Where the best scores are kept: this, then the route's name (its best with any rake), or the route's name, "/" and the rake.</summary>
    public const string BestScoreKeyPrefix = "best-score/";

    /// <summary>The saved key that keeps the best score of a route with a rake; the route's best of any rake is kept under <see cref="BestScoreKeyPrefix"/> and the route's name.</summary>
    public static string BestScoreKey(string route, string rake) => $"{BestScoreKeyPrefix}{route}/{rake}";

    /// <summary>Ends the drive here, when the train stands at a station it stopped at.</summary>
    public void EndHere()
    {
        if (!Finished && _standingAt is { } station && _loco is { Speed: < DriveReferee.Standing } && _referee!.Calls.Any(c => c.Stopped && c.Station == station))
        {
            _endedAt = station.Name;
            Finish();
        }
    }

    private void StartOperation()
    {
        var loco = _loco!;
        _startTime = Engine.Time.GameTime;
        _box = Engine.FindObjectOfType<SignalBox>();
        _box?.Register(loco, _protection);
        var stations = Stations!.Stations;
        if (stations.Length > 0 && Stations.Route.IsLive())
        {
            // Short of the route's end by their travel, so the buffers and never the end of the track stop the train.
            _bufferStop = (float)Math.Min(stations[^1].PlatformEnd + BufferStopRoom, Stations.Route.Length - TrainDynamics.BufferTravel - 1);
            loco.Dynamics.BufferStopAt = _bufferStop;
        }

        // The station the train starts at is its first call: it leaves at the timetable's departure.
        _standingAt = stations.LastOrDefault(s => s.PlatformStart <= loco.FrontDistance);
        _arrivedAt = 0;
        MakeOperationPanel();
    }

    protected override void FixedUpdate()
    {
        if (_loco is { IsOnRoute: true } loco && !Finished)
        {
            _comfort.Sample(Engine.Time.FixedDeltaTime, loco.Speed / 3.6, loco.BrakeEffort > 0);
        }
    }

    private void OperationControls(IInputSource input)
    {
        // The notch keys and buttons count as the driver's answer too (they set it themselves).
        _acted |= input.IsKeyPressed(Key.V) || _hornOn;
        if (input.IsKeyPressed(Key.E))
        {
            EndHere();
        }
    }

    /// <summary>Scores a station call as it is made; answers its points.</summary>
    private int ScoreCall(StationCall call)
    {
        var stop = new StopScore(call.Station.Name, call.Stopped, call.Station.Arrival, DriveTime, call.PastStopMark, call.WholeTrainInPlatform, _comfort.MaxDeceleration, _comfort.MaxJerk);
        _score.Add(stop);
        _comfort.Reset();
        if (call.Stopped)
        {
            _standingAt = call.Station;
            _arrivedAt = DriveTime;
        }

        return stop.Points;
    }

    private string NextAction(StationCall call)
    {
        var departure = call.Station.Departure;
        var wait = departure >= 0 ? $"Wait for the starter (departure {Timetable.Clock(departure)})" : "Wait for the starter";
        return $"{wait}, or press E to end the drive here.";
    }

    private void Operate()
    {
        var loco = _loco!;
        var referee = _referee!;
        var now = Engine.Time.GameTime;
        var speed = loco.Speed;
        var front = loco.FrontDistance;
        var messages = referee.Messages;

        for (; _limitsSeen < referee.LimitsExceeded; _limitsSeen++)
        {
            Engine.Log.Info($"Drive: over the {referee.LimitInForce?.Kmh} km/h limit at {speed:0} km/h.");
            _score.Penalise("limit exceeded", RunScore.OverspeedPenalty);
        }

        _protection.Step(Engine.Time.DeltaTime, speed, Supervised(referee.LimitInForce?.Kmh, front), _acted);
        _acted = false;
        for (; _spadsSeen < _protection.PassedAtRed.Count; _spadsSeen++)
        {
            var name = _box?.PlacementOf(_protection.PassedAtRed[_spadsSeen]).Name ?? "?";
            _score.Penalise("signal passed at red", RunScore.SpadPenalty);
            Engine.Log.Info($"Drive: signal {name} passed at red at {speed:0} km/h.");
            messages.Show("spad", $"Signal {name} passed at danger: emergency brake, {RunScore.SpadPenalty} points off.", MessagePriority.Protection, now, 15);
        }

        for (; _vigilanceSeen < _protection.VigilanceBrakings; _vigilanceSeen++)
        {
            _score.Penalise("vigilance not answered", RunScore.VigilancePenalty);
        }

        if (!_bufferHit && front >= _bufferStop && speed > DriveReferee.Standing)
        {
            _bufferHit = true;
            _score.Penalise("ran into the buffer stops", RunScore.BufferStopPenalty);
            Engine.Log.Info($"Drive: ran into the buffer stops at {speed:0} km/h.");
            messages.Show("buffer", $"You ran into the buffer stops at {Stations!.Stations[^1].Name} at {speed.ToString("0", CultureInfo.InvariantCulture)} km/h: {RunScore.BufferStopPenalty} points off.", MessagePriority.Protection, now);
        }

        ProtectionMessages(now, referee);
        var demand = _bufferHit ? ProtectionDemand.Emergency : _protection.Demand;
        if (demand != ProtectionDemand.None)
        {
            if (!_intervening)
            {
                _driverBrake = loco.Brake;
                _intervening = true;
            }

            loco.SetThrottle(0);
            loco.SetBrake(loco.BrakeNotches);
            if (demand == ProtectionDemand.Emergency && !loco.Emergency)
            {
                loco.SetEmergency(true);
            }
        }
        else if (_intervening)
        {
            // The train is the driver's again, with the brake notch the driver had set.
            loco.SetEmergency(false);
            loco.SetBrake(_driverBrake);
            _intervening = false;
        }

        Departure(now, front, speed);
        if (_bufferHit && speed < DriveReferee.Standing)
        {
            Finish();
        }
    }

    /// <summary>The speed the protection holds the train to: the line speed, and nearing the buffer stops their braking curve.</summary>
    private float? Supervised(float? limit, float front)
    {
        if (float.IsPositiveInfinity(_bufferStop))
        {
            return limit;
        }

        var release = BufferReleaseSpeed / 3.6;
        var curve = (float)(Math.Sqrt((release * release) + (2 * BufferCurveDeceleration * Math.Max(0, _bufferStop - front))) * 3.6);
        return limit is { } kmh ? Math.Min(kmh, curve) : curve;
    }

    private void ProtectionMessages(double now, DriveReferee referee)
    {
        var messages = referee.Messages;
        if (_protection.OverspeedBraking)
        {
            var to = Supervised(referee.LimitInForce?.Kmh, _loco!.FrontDistance) ?? 0;
            messages.Show("protection", $"Train protection: braking to {to.ToString("0", CultureInfo.InvariantCulture)} km/h.", MessagePriority.Protection, now);
        }
        else if (_protection.VigilanceBraking)
        {
            messages.Show("protection", "Vigilance brake: no answer for a minute. Once stopped, press V to release.", MessagePriority.Protection, now);
        }
        else if (_protection.VigilanceAlarm)
        {
            messages.Show("protection", $"Vigilance: press V within {Math.Ceiling(_protection.VigilanceLeft).ToString(CultureInfo.InvariantCulture)} s or the brakes apply.", MessagePriority.Protection, now);
        }
        else
        {
            messages.Clear("protection");
        }
    }

    private void Departure(double now, float front, float speed)
    {
        var loco = _loco!;
        if (_standingAt is not { } station)
        {
            return;
        }

        if (front - loco.TrainLength > station.PlatformEnd)
        {
            _standingAt = null;
            _box?.Permit(loco, null);
            _referee!.Messages.Clear("departure");
            return;
        }

        var dwell = _arrivedAt <= 0 ? 0 : station.Dwell;
        var may = speed < DriveReferee.Standing && Timetable.MayDepart(DriveTime, _arrivedAt, station.Departure, dwell);
        if (may && _referee!.Next is { } next)
        {
            _box?.Permit(loco, station.Name);
            var signal = _box?.NextAhead(front) ?? -1;

            // At the first station the opening hint already says to go.
            if (_arrivedAt > 0 && (signal < 0 || _box!.Signals!.AspectOf(signal) != Aspect.Red))
            {
                _referee.Messages.Show("departure", $"Right away: power up for {next.Name}.", MessagePriority.Guidance, now);
            }
        }
        else if (speed > 1)
        {
            _referee!.Messages.Clear("departure");
        }
    }

    private void OperationDisplay()
    {
        var loco = _loco!;
        var front = loco.FrontDistance;
        if (_signalText is not null)
        {
            var next = _box?.NextAhead(front) ?? -1;
            _signalText.Text = next < 0
                ? "No more signals"
                : $"Signal {_box!.PlacementOf(next).Name}: {AspectName(_box.Signals!.AspectOf(next))} in {Km(_box.Signals.PositionOf(next) - front)}";
        }

        if (_timetableText is null)
        {
            return;
        }

        var clock = DriveTime;
        if (_standingAt is { } at && loco.Speed < DriveReferee.Standing && at.Departure >= 0 && _referee!.Next is not null)
        {
            _timetableText.Text = clock < at.Departure
                ? $"Depart {at.Name} at {Timetable.Clock(at.Departure)}: in {Timetable.Clock(at.Departure - clock)}"
                : $"Depart {at.Name} at {Timetable.Clock(at.Departure)}: {Timetable.Describe(clock - at.Departure)}";
        }
        else if (_referee!.Next is { Arrival: >= 0 } next)
        {
            // Expected at the stop mark at the present speed, or at a slow approach when slower.
            var eta = clock + (Math.Max(0, next.StopMark - front) / Math.Max(loco.Speed / 3.6, 8.0));
            _timetableText.Text = $"{next.Name} due {Timetable.Clock(next.Arrival)}: {Timetable.Describe(eta - next.Arrival)}";
        }
        else
        {
            _timetableText.Text = $"Time {Timetable.Clock(clock)}";
        }
    }

    private IEnumerable<string> ScoreLines(string route, string rake)
    {
        yield return "Station            due    arrived            stop         braking  points";
        foreach (var stop in _score.Stops)
        {
            var name = stop.Station.Length > 18 ? stop.Station[..18] : stop.Station.PadRight(18);
            if (!stop.Stopped)
            {
                yield return $"{name} {Due(stop)}  ran through                                  0";
                continue;
            }

            var arrived = Timetable.Clock(stop.Arrival) + (stop.Lateness is { } late ? $" ({Timetable.Describe(late)})" : string.Empty);
            var mark = Math.Abs(stop.PastStopMark) <= 2 ? "on the mark" : $"{Math.Abs(stop.PastStopMark).ToString("0", CultureInfo.InvariantCulture)} m {(stop.PastStopMark > 0 ? "over" : "short")}";
            yield return $"{name} {Due(stop)}  {arrived,-18} {mark,-12} {(stop.SmoothBraking ? "smooth" : "harsh"),-8} {stop.Points,4}";
        }

        if (_score.Penalties.Count > 0)
        {
            yield return "Penalties: " + string.Join("; ", _score.Penalties.GroupBy(p => p.Reason).Select(g => $"{g.Count()} × {g.Key} (-{g.Sum(p => p.Points)})"));
        }

        var best = Engine.KeyValues.GetInt(BestScoreKey(route, rake));
        yield return $"Score: {_score.Total} (best for this route and train: {Math.Max(best, _score.Total)})";
    }

    private static string Due(StopScore stop) => (stop.ScheduledArrival >= 0 ? Timetable.Clock(stop.ScheduledArrival) : "-").PadLeft(5);

    private static string AspectName(Aspect aspect) => aspect switch
    {
        Aspect.Red => "red",
        Aspect.Yellow => "yellow",
        Aspect.DoubleYellow => "double yellow",
        _ => "green",
    };

    // The message line starts 42 px below the route panel and holds two lines of text (to about 224 px from the
    // top); the operation panel starts under both.
    private const float MessageLineClearance = 112f;

    private void MakeOperationPanel()
    {
        if (LimitText?.GameObject.Transform.Parent is not { } routePanel || routePanel.GameObject.GetComponent<UiRect>() is not { } routeRect
            || routePanel.Parent is not { } hud || GameObject.Scene is not { } scene)
        {
            return;
        }

        var panel = scene.CreateObject("Operation panel");
        panel.Transform.SetParent(hud, worldPositionStays: false);
        var rect = panel.AddComponent<UiRect>();
        rect.AnchorMin = routeRect.AnchorMin;
        rect.AnchorMax = routeRect.AnchorMax;
        // Below the message line, not beside it: right under the route panel it covered the message's right end at 1280x720.
        rect.OffsetMin = new Vector2(routeRect.OffsetMin.X, routeRect.OffsetMax.Y + MessageLineClearance);
        rect.OffsetMax = new Vector2(routeRect.OffsetMax.X, routeRect.OffsetMax.Y + MessageLineClearance + 72);
        panel.AddComponent<UiImage>().Color = Color.ParseHex("#0E1620C8");
        _signalText = Line(scene, panel, "Signal", 6, 20, Color.White);
        _timetableText = Line(scene, panel, "Timetable", 38, 20, Color.ParseHex("#FFE08A"));
    }

    private static UiText Line(Scene scene, GameObject panel, string name, float top, float size, Color color)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.SetParent(panel.Transform, worldPositionStays: false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.OffsetMin = new Vector2(16, top);
        rect.OffsetMax = new Vector2(-12, top + 30);
        var text = obj.AddComponent<UiText>();
        text.FontSize = size;
        text.Color = color;
        return text;
    }
}
