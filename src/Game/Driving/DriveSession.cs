using System.Globalization;
using Morvane.Platform.Input;
using Morvane.Platform.Railway;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Driving;

/// <summary>
/// A drive as a small game, and its driving display. Once the chosen train stands on the
/// route, every frame, in this order:
/// <list type="number">
/// <item>the driver's keys and the display's buttons move the notches, sound the horn while
/// held, change the camera or leave for the menu;</item>
/// <item>the line speed in force is checked: each time the train goes over it counts once;</item>
/// <item>the next station is checked: standing with the whole train along its platform is a
/// stop (and earns coins), the train's rear passing the platform's end without one is a miss;</item>
/// <item>after the last station, or at the route's end, the summary shows the stations stopped
/// at, the time taken, the top speed and the limits exceeded;</item>
/// <item>the display's texts are set.</item>
/// </list>
/// The first station is where the train starts, not a stop. A test drives it headless with
/// the stepped clock and the notches.
/// </summary>
public sealed class DriveSession : Component
{
    public RouteStations? Stations;
    public CameraToggler? Cameras;
    public UiText? SpeedText;
    public UiText? NotchText;
    public UiText? StationText;
    public UiText? LimitText;
    public UiText? MessageText;
    public UiButton? HornButton;
    public GameObject? SummaryPanel;
    public UiText? SummaryText;
    public int CoinsPerStop = 100;
    public int MenuSceneIndex;

    /// <summary>How far past the limit, in km/h, still counts as keeping it.</summary>
    public float LimitTolerance = 2f;

    private readonly List<string> _stopped = new();
    private readonly List<string> _missed = new();
    private LocomotiveController? _loco;
    private ContinuosHorn? _horn;
    private int _next;
    private bool _wasOver;
    private bool _hornOn;
    private bool _moving;
    private Morvane.Menu.PauseMenu? _pause;

    public IReadOnlyList<string> StoppedAt => _stopped;

    public IReadOnlyList<string> Missed => _missed;

    public float TopSpeed { get; private set; }

    public int LimitsExceeded { get; private set; }

    /// <summary>Game seconds from the first movement to the end.</summary>
    public double Elapsed { get; private set; }

    public int CoinsEarned { get; private set; }

    public bool Finished { get; private set; }

    public LocomotiveController? Locomotive => _loco;

    public void PowerUp()
    {
        _loco?.SetBrake(0);
        _loco?.ThrottleUp();
    }

    public void PowerDown() => _loco?.ThrottleDown();

    public void BrakeOn()
    {
        _loco?.SetThrottle(0);
        _loco?.BrakeUp();
    }

    public void BrakeOff() => _loco?.BrakeDown();

    public void ChangeCamera() => Cameras?.toggleCam();

    public void BackToMenu() => Engine.Start(() => Engine.LoadSceneAsync(MenuSceneIndex));

    protected override void Start()
    {
        SummaryPanel?.SetActive(false);
        _pause = GameObject.AddComponent<Morvane.Menu.PauseMenu>();
        _pause.BackToMenu = BackToMenu;
        if (!Engine.Audio.IsAvailable)
        {
            const string silent = "No sound device was found, so this drive is silent.";
            Engine.Log.Info(silent);
            Say(silent);
        }
    }

    protected override void Update()
    {
        if (_loco is null || !_loco.IsLive())
        {
            _loco = Engine.FindObjectOfType<LocomotiveController>();
            if (_loco is null || !_loco.IsOnRoute || !Stations.IsLive())
            {
                _loco = null;
                return;
            }

            _horn = _loco.GameObject.GetComponentInChildren<ContinuosHorn>();
            var front = _loco.FrontDistance;
            while (_next < Stations.Stations.Length && Stations.Stations[_next].PlatformStart <= front)
            {
                _next++;
            }
        }

        if (_pause?.IsOpen != true)
        {
            Controls();
        }

        if (!Finished)
        {
            Referee();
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
        var held = input.GetButton("Horn") || pointerOnHorn;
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
    }

    private void Referee()
    {
        var loco = _loco!;
        var speed = loco.Speed;
        _moving |= speed > 0;
        if (_moving)
        {
            Elapsed += Engine.Time.DeltaTime;
        }

        TopSpeed = Math.Max(TopSpeed, speed);
        var front = loco.FrontDistance;
        var (limit, _) = Stations!.LimitsAt(front);
        var over = limit is not null && speed > limit.Kmh + LimitTolerance;
        if (over && !_wasOver)
        {
            LimitsExceeded++;
            Say($"Over the line speed: bring it down to {limit!.Kmh} km/h.");
        }

        _wasOver = over;

        if (_next < Stations.Stations.Length)
        {
            var station = Stations.Stations[_next];
            var rear = front - loco.TrainLength;
            if (speed < 0.5f && front >= station.PlatformStart && front <= station.PlatformEnd + 0.5f && rear >= station.PlatformStart - 0.5f)
            {
                _stopped.Add(station.Name);
                CoinsEarned += CoinsPerStop;
                Engine.KeyValues.SetInt("Cash", Engine.KeyValues.GetInt("Cash") + CoinsPerStop);
                Engine.KeyValues.Save();
                Say($"Stopped at {station.Name}: +{CoinsPerStop} coins. Power up for the next station.");
                _next++;
            }
            else if (rear > station.PlatformEnd)
            {
                _missed.Add(station.Name);
                Say($"You ran through {station.Name} without stopping.");
                _next++;
            }
            else if (speed < 0.5f && front >= station.PlatformStart && front <= station.PlatformEnd)
            {
                Say($"Draw up: the whole train must stand along the platform at {station.Name}.");
            }
        }

        if (loco.AtRouteEnd || (_next >= Stations.Stations.Length && loco.Speed < 0.5f))
        {
            Finish();
        }
    }

    private void Finish()
    {
        Finished = true;
        _loco?.SetThrottle(0);
        var total = _stopped.Count + _missed.Count;
        var time = TimeSpan.FromSeconds(Elapsed);
        var lines = new[]
        {
            $"{Stations!.RouteName}: drive complete",
            $"Stations stopped at: {_stopped.Count} of {total}" + (_stopped.Count > 0 ? $" ({string.Join(", ", _stopped)})" : string.Empty),
            $"Time taken: {(int)time.TotalMinutes} min {time.Seconds:00} s",
            $"Top speed: {TopSpeed.ToString("0", CultureInfo.InvariantCulture)} km/h",
            $"Speed limits exceeded: {LimitsExceeded}",
            $"Coins earned: {CoinsEarned}",
        };
        Engine.Log.Info("Drive finished: " + string.Join("; ", lines.Skip(1)));
        if (SummaryText is not null)
        {
            SummaryText.Text = string.Join("\n", lines);
        }

        SummaryPanel?.SetActive(true);
    }

    private void Display()
    {
        var loco = _loco!;
        var speed = loco.Speed;
        SetText(SpeedText, $"{speed.ToString("0", CultureInfo.InvariantCulture)} km/h");
        SetText(NotchText, $"Power {loco.Throttle}/{loco.ThrottleNotches}    Brake {loco.Brake}/{loco.BrakeNotches} ({loco.BrakeEffort.ToString("0%", CultureInfo.InvariantCulture)} applied)");
        var front = loco.FrontDistance;
        if (_next < Stations!.Stations.Length)
        {
            var station = Stations.Stations[_next];
            var toPlatform = station.PlatformStart - front;
            SetText(StationText, toPlatform > 0
                ? $"Next: {station.Name} in {Km(toPlatform)}"
                : $"Stop along the platform at {station.Name}: {Math.Max(0, station.PlatformEnd - front).ToString("0", CultureInfo.InvariantCulture)} m left");
        }
        else
        {
            SetText(StationText, "No more stations");
        }

        var (limit, next) = Stations.LimitsAt(front);
        var now = limit is null ? "no limit" : $"Limit {limit.Kmh} km/h";
        SetText(LimitText, next is null ? now : $"{now}   next {next.Kmh} in {Km(next.From - front)}");
    }

    private void Say(string message) => SetText(MessageText, message);

    private static void SetText(UiText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static string Km(float metres) => (Math.Max(0, metres) / 1000f).ToString("0.00", CultureInfo.InvariantCulture) + " km";
}
