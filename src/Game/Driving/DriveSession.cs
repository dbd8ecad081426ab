using System.Globalization;
using System.Numerics;
using Morvane.Platform.Input;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Driving;

/// <summary>
/// A drive as a small game, and its driving display. Once the chosen train stands on the
/// route, every frame, in this order:
/// <list type="number">
/// <item>the driver's keys and the display's buttons move the notches, sound the horn while
/// held, change the camera or leave for the menu;</item>
/// <item>the <see cref="DriveReferee"/> takes in where the train is and how fast it goes: the
/// line speed over the train's length, the next station's stop or miss; a stop earns coins;</item>
/// <item>after the last station, or at the route's end, the summary shows the stations stopped
/// at, the time taken, the top speed and the limit sections exceeded;</item>
/// <item>the display's texts are set: the overspeed indicator in the speed panel for as long
/// as the train is over the line speed, and the message line with the most pressing messages,
/// each gone when its cause ends or its few seconds are up.</item>
/// </list>
/// A test drives it headless with the stepped clock and the notches.
/// </summary>
public sealed partial class DriveSession : Component
{
    public RouteStations? Stations;
    public CameraToggler? Cameras;
    public UiText? SpeedText;
    public UiText? NotchText;
    public UiText? StationText;
    public UiText? LimitText;
    public UiText? MessageText;

    /// <summary>The lasting overspeed indicator; made in the speed panel when the scene has none.</summary>
    public UiText? OverspeedText;
    public UiButton? HornButton;
    public GameObject? SummaryPanel;
    public UiText? SummaryText;
    public int MenuSceneIndex;

    /// <summary>How far past the limit, in km/h, still counts as keeping it.</summary>
    public float LimitTolerance = 2f;

    private LocomotiveController? _loco;
    private ContinuosHorn? _horn;
    private DriveReferee? _referee;
    private string _hint = string.Empty;
    private bool _silent;
    private bool _hornOn;
    private Morvane.Menu.PauseMenu? _pause;

    public IReadOnlyList<string> StoppedAt => _referee?.StoppedAt.ToArray() ?? [];

    public IReadOnlyList<string> Missed => _referee?.Missed.ToArray() ?? [];

    public float TopSpeed => _referee?.TopSpeed ?? 0;

    public int LimitsExceeded => _referee?.LimitsExceeded ?? 0;

    /// <summary>Game seconds from the first movement to the end.</summary>
    public double Elapsed => _referee?.Elapsed ?? 0;

    public int CoinsEarned { get; private set; }

    public bool Finished { get; private set; }

    public LocomotiveController? Locomotive => _loco;

    /// <summary>The rules of this drive, once the train stands on the route.</summary>
    public DriveReferee? Referee => _referee;

    public void PowerUp()
    {
        _acted = true;
        _loco?.SetBrake(0);
        _loco?.ThrottleUp();
    }

    public void PowerDown()
    {
        _acted = true;
        _loco?.ThrottleDown();
    }

    public void BrakeOn()
    {
        _acted = true;
        _loco?.SetThrottle(0);
        _loco?.BrakeUp();
    }

    public void BrakeOff()
    {
        _acted = true;
        _loco?.BrakeDown();
    }

    public void ChangeCamera() => Cameras?.toggleCam();

    public void BackToMenu() => Engine.Start(() => Engine.LoadSceneAsync(MenuSceneIndex));

    protected override void Start()
    {
        SummaryPanel?.SetActive(false);
        _pause = GameObject.AddComponent<Morvane.Menu.PauseMenu>();
        _pause.BackToMenu = BackToMenu;
        _hint = MessageText?.Text ?? string.Empty;
        OverspeedText ??= MakeOverspeedIndicator();
        FitRoutePanel();
        OverspeedText?.GameObject.SetActive(false);
        if (MessageText?.GameObject.GetComponent<UiRect>() is { } rect)
        {
            // Room for two messages: a notice never hides the hint it arrives with.
            rect.OffsetMax = rect.OffsetMax with { Y = Math.Max(rect.OffsetMax.Y, rect.OffsetMin.Y + (2 * MessageText.FontSize * MessageText.LineSpacing) + 4) };
        }

        if (!Engine.Audio.IsAvailable)
        {
            Engine.Log.Info(SilentDrive);
            _silent = true;
        }
    }

    private const string SilentDrive = "No sound device was found, so this drive is silent.";

    protected override void Update()
    {
        if (_loco is null || !_loco.IsLive())
        {
            _loco = DrivenLocomotive.FirstPlayersTrain(Engine);
            if (_loco is null || !_loco.IsOnRoute || !Stations.IsLive())
            {
                _loco = null;
                return;
            }

            _horn = _loco.GameObject.GetComponentInChildren<ContinuosHorn>();
            _referee = new DriveReferee(Stations.Stations, Stations.SpeedLimits, _loco.TrainLength, _loco.FrontDistance) { LimitTolerance = LimitTolerance };
            var now = Engine.Time.GameTime;
            if (_hint.Length > 0)
            {
                _referee.Messages.Show("hint", _hint, MessagePriority.Guidance, now);
            }

            if (_silent)
            {
                _referee.Messages.Show("sound", SilentDrive, MessagePriority.Notice, now, 12);
            }

            StartOperation();
        }

        if (_pause?.IsOpen != true)
        {
            Controls();
        }

        if (!Finished)
        {
            Judge();
        }

        Display();
    }

    private void Controls()
    {
        var input = Engine.Input;
        if (input.IsKeyPressed(Key.W) || input.IsKeyPressed(Key.Up))
        {
            PowerUp();
        }

        if (input.IsKeyPressed(Key.S) || input.IsKeyPressed(Key.Down))
        {
            PowerDown();
        }

        if (input.IsKeyPressed(Key.D) || input.IsKeyPressed(Key.Right))
        {
            BrakeOn();
        }

        if (input.IsKeyPressed(Key.A) || input.IsKeyPressed(Key.Left))
        {
            BrakeOff();
        }

        Cab.CabControls.Read(input, _loco);
        if (input.IsKeyPressed(Key.C))
        {
            ChangeCamera();
        }

        if (input.IsKeyPressed(Key.M))
        {
            BackToMenu();
        }

        var pointerOnHorn = input.PointerHeld && HornButton.IsLive() && HornButton.GameObject.ActiveInHierarchy
            && HornButton.GameObject.GetComponent<UiImage>() is { } image && image.GetRect(Engine.Graphics).Contains(input.PointerPosition);
        var held = input.GetButton(VirtualButtons.Horn) || pointerOnHorn;
        if (held != _hornOn && _horn.IsLive())
        {
            if (held)
            {
                _horn.PlayHornSound();
            }
            else
            {
                _horn.StopHornSound();
            }

            _hornOn = held;
        }

        OperationControls(input);
    }

    private void Judge()
    {
        var loco = _loco!;
        var referee = _referee!;
        var now = Engine.Time.GameTime;
        if (referee.Observe(now, Engine.Time.DeltaTime, loco.FrontDistance, loco.Speed, loco.AtRouteEnd) is { } call)
        {
            var points = ScoreCall(call);
            if (call.Stopped)
            {
                referee.Announce(call, points, now, NextAction(call));
            }
        }

        Operate();
        if (referee.Finished && !Finished)
        {
            Finish();
        }
    }

    private void Finish()
    {
        Finished = true;
        _loco?.SetThrottle(0);
        var referee = _referee!;
        var stopped = referee.StoppedAt.ToArray();
        var total = referee.Calls.Count;
        var time = TimeSpan.FromSeconds(Elapsed);
        var route = Stations!.RouteName;
        var rake = _loco?.Transform.Parent?.GameObject.Name ?? string.Empty;
        var score = _score.Total;
        var lines = new List<string>
        {
            _endedAt is null ? $"{route}: drive complete" : $"{route}: drive ended at {_endedAt}",
            $"Stations stopped at: {stopped.Length} of {total}" + (stopped.Length > 0 ? $" ({string.Join(", ", stopped)})" : string.Empty),
            $"Time taken: {(int)time.TotalMinutes} min {time.Seconds:00} s    Top speed: {TopSpeed.ToString("0", CultureInfo.InvariantCulture)} km/h",
            $"Speed limits exceeded: {LimitsExceeded}",
        };
        lines.AddRange(ScoreLines(route, rake));

        // The coins are the score: up to 100 a station, less the penalties.
        CoinsEarned = score;
        lines.Add($"Coins earned: {CoinsEarned}");
        Engine.KeyValues.SetInt("Cash", Engine.KeyValues.GetInt("Cash") + CoinsEarned);
        foreach (var key in new[] { BestScoreKey(route, rake), BestScoreKeyPrefix + route })
        {
            if (!Engine.KeyValues.HasKey(key) || score > Engine.KeyValues.GetInt(key))
            {
                Engine.KeyValues.SetInt(key, score);
            }
        }

        Engine.KeyValues.Save();
        _box?.Permit(_loco!, null);
        Engine.Log.Info("Drive finished: " + string.Join("; ", lines.Skip(1)));
        if (SummaryText is not null)
        {
            SummaryText.Text = string.Join("\n", lines);
            SummaryText.FontSize = Math.Min(SummaryText.FontSize, 18);
            SummaryText.Wrap = true;
            if (SummaryPanel?.GetComponent<UiRect>() is { } panel)
            {
                // Room for the table of stations.
                panel.OffsetMin = new Vector2(Math.Min(panel.OffsetMin.X, -470), Math.Min(panel.OffsetMin.Y, -250));
                panel.OffsetMax = new Vector2(Math.Max(panel.OffsetMax.X, 470), Math.Max(panel.OffsetMax.Y, 250));
            }
        }

        SummaryPanel?.SetActive(true);
    }

    private void Display()
    {
        var loco = _loco!;
        var referee = _referee!;
        var speed = loco.Speed;
        SetText(SpeedText, $"{speed.ToString("0", CultureInfo.InvariantCulture)} km/h");
        SetText(NotchText, $"Power {loco.Throttle}/{loco.ThrottleNotches}    Brake {loco.Brake}/{loco.BrakeNotches} ({loco.BrakeEffort.ToString("0%", CultureInfo.InvariantCulture)} applied)");
        if (OverspeedText is not null)
        {
            var over = referee.Overspeed is not null && !Finished;
            OverspeedText.GameObject.SetActive(over);
            OverspeedText.Text = over ? $"OVER {referee.Overspeed!.Kmh}" : string.Empty;
        }

        var front = loco.FrontDistance;
        if (referee.Next is { } station)
        {
            var toPlatform = station.PlatformStart - front;
            SetText(StationText, toPlatform > 0
                ? $"Next: {station.Name} in {Km(toPlatform)}"
                : $"Stop along the platform at {station.Name}: {Math.Max(0, station.StopMark - front).ToString("0", CultureInfo.InvariantCulture)} m to the mark");
        }
        else
        {
            SetText(StationText, "No more stations");
        }

        var (_, next) = Stations!.LimitsAt(front);
        var now = referee.LimitInForce is { } limit ? $"Limit {limit.Kmh} km/h" : "no limit";
        SetText(LimitText, next is null ? now : $"{now}   next {next.Kmh} in {Km(next.From - front)}");
        SetText(MessageText, Finished ? string.Empty : referee.Messages.Text);
        OperationDisplay();
    }

    /// <summary>
    /// "Stop along the platform at …: N m to the mark" with a long station name needs two lines:
    /// the station label wraps over the panel's upper part and the limit line takes the rest. The
    /// panel keeps its size, so the operation panel placed below it does not move.
    /// </summary>
    private void FitRoutePanel()
    {
        if (StationText is null || StationText.Wrap || StationText.GameObject.GetComponent<UiRect>() is not { } station
            || LimitText?.GameObject.GetComponent<UiRect>() is not { } limit)
        {
            return;
        }

        StationText.Wrap = true;
        StationText.FontSize = Math.Min(StationText.FontSize, 20);
        LimitText.FontSize = Math.Min(LimitText.FontSize, 20);
        var top = station.OffsetMin.Y - 4;
        var bottom = limit.OffsetMax.Y + 4;
        var limitTop = bottom - 32;
        station.OffsetMin = station.OffsetMin with { Y = top };
        station.OffsetMax = station.OffsetMax with { Y = limitTop - 2 };
        limit.OffsetMin = limit.OffsetMin with { Y = limitTop };
        limit.OffsetMax = limit.OffsetMax with { Y = bottom };
    }

    private UiText? MakeOverspeedIndicator()
    {
        if (SpeedText?.GameObject.Transform.Parent is not { } panel || GameObject.Scene is not { } scene)
        {
            return null;
        }

        var box = scene.CreateObject("Overspeed");
        box.Transform.SetParent(panel, worldPositionStays: false);
        var rect = box.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(1, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.OffsetMin = new Vector2(-150, 14);
        rect.OffsetMax = new Vector2(-10, 62);
        box.AddComponent<UiImage>().Color = Color.ParseHex("#C0392B");
        var text = box.AddComponent<UiText>();
        text.FontSize = 24;
        text.Color = Color.White;
        text.Alignment = TextAlignment.Center;
        return text;
    }

    private static void SetText(UiText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static string Km(float metres) => (Math.Max(0, metres) / 1000f).ToString("0.00", CultureInfo.InvariantCulture) + " km";
}
