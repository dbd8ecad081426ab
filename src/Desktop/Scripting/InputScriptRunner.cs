using System.Collections.Concurrent;
using System.Numerics;
using Morvane.Platform;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Ui;

namespace Morvane.Desktop.Scripting;

/// <summary>
/// Plays an input script through a <see cref="ScriptedInput"/>. It owns the script's place, the
/// frames the current step has taken and the log lines written since the game started (it is a
/// sink of the engine log from its construction on, so a wait for a line cannot miss one written
/// before the engine existed, or on another thread). Order: built before the engine, attached to
/// it once it exists, then stepped by the input at the start of each frame, after the devices were
/// polled and before anything of the frame runs. Steps that take no frame (a timeout, a log
/// line) run on in the same frame; a step that waits or presses ends the frame's turn, and so
/// does a screenshot, which is written when the frame is presented. A wait
/// that runs out of frames is logged as an error and ends the game with exit code 1; a script
/// that ends without quitting leaves the controls to the player. Tests drive it with a headless
/// engine stepped frame by frame, or through the executable's --input-script option.
/// </summary>
public sealed class InputScriptRunner : ILogSink
{
    private const string Tag = "Input script: ";

    private readonly InputScript _script;
    private readonly EngineLog _log;
    private readonly ConcurrentQueue<string> _incoming = new();
    private readonly List<string> _lines = new();
    private Engine? _engine;
    private Action<string>? _screenshot;
    private int _logCursor;
    private int _index;
    private int _frames;
    private int _timeout = InputScript.DefaultTimeoutFrames;
    private Vector2? _clickAt;

    public InputScriptRunner(InputScript script, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(log);
        _script = script;
        _log = log;
        log.AddSink(this);
    }

    /// <summary>The script quit the game, ran out of steps, or a step failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>Starts the script at the next frame; <paramref name="screenshot"/> writes a PNG of the current frame, null where there is no window.</summary>
    public void Attach(Engine engine, Action<string>? screenshot)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _screenshot = screenshot;
    }

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);

        // The script's own lines quote what it waits for; they must not satisfy the wait.
        if (!entry.Message.StartsWith(Tag, StringComparison.Ordinal))
        {
            _incoming.Enqueue(entry.Message);
        }
    }

    internal void OnFrame(ScriptedInput input, IGraphicsDevice device)
    {
        if (_engine is not { } engine || Finished)
        {
            return;
        }

        while (_incoming.TryDequeue(out var line))
        {
            _lines.Add(line);
        }

        var steps = _script.Steps;
        while (_index < steps.Count)
        {
            var step = steps[_index];
            if (_frames == 0)
            {
                _log.Info(Tag + step);
            }

            var outcome = Advance(engine, step, input, device);
            if (outcome == Outcome.Waiting && _frames >= _timeout)
            {
                _log.Error(Tag + step + " did not happen within " + _timeout + " frames" + Context(engine, step) + "; the game ends.");
                Finish(engine, exitCode: 1);
                return;
            }

            if (outcome is Outcome.Busy or Outcome.Waiting)
            {
                _frames++;
                return;
            }

            _index++;
            _frames = 0;
            _clickAt = null;
            if (Finished || outcome == Outcome.DoneForFrame)
            {
                return;
            }
        }

        Finished = true;
        _log.Info(Tag + "the last step is done; the controls are the player's.");
    }

    private Outcome Advance(Engine engine, ScriptStep step, ScriptedInput input, IGraphicsDevice device)
    {
        switch (step.Kind)
        {
            case StepKind.WaitScene:
                return engine.LoadedScenes.Any(s => s.IsLoaded && s.Name == step.Text) ? Outcome.Done : Outcome.Waiting;
            case StepKind.WaitObject:
                return engine.FindObject(step.Text) is not null ? Outcome.Done : Outcome.Waiting;
            case StepKind.WaitLog:
                for (var i = _logCursor; i < _lines.Count; i++)
                {
                    if (_lines[i].Contains(step.Text, StringComparison.Ordinal))
                    {
                        _logCursor = i + 1;
                        return Outcome.Done;
                    }
                }

                return Outcome.Waiting;
            case StepKind.WaitFrames:
                return _frames >= step.Count ? Outcome.Done : Outcome.Busy;
            case StepKind.Click:
                if (_clickAt is { } at)
                {
                    input.PointerUp(at);
                    return Outcome.Done;
                }

                _clickAt = step.Point ?? ButtonCentre(engine, step.Text, device);
                if (_clickAt is { } down)
                {
                    input.PointerDown(down);
                    return Outcome.Busy;
                }

                return Outcome.Waiting;
            case StepKind.Press:
                if (_frames % 2 == 0)
                {
                    input.KeyDown(step.Key);
                    return Outcome.Busy;
                }

                input.KeyUp(step.Key);
                return _frames == (2 * step.Count) - 1 ? Outcome.Done : Outcome.Busy;
            case StepKind.Hold:
                if (_frames == 0)
                {
                    input.KeyDown(step.Key);
                }

                if (_frames < step.Count)
                {
                    return Outcome.Busy;
                }

                input.KeyUp(step.Key);
                return Outcome.Done;
            case StepKind.Screenshot:
                if (_screenshot is null)
                {
                    _log.Error(Tag + step + " needs a window; the game ends.");
                    Finish(engine, exitCode: 1);
                    return Outcome.Done;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(step.Text)!);
                _screenshot(step.Text);
                return Outcome.DoneForFrame;
            case StepKind.LogText:
                if (engine.FindObject(step.Text)?.GetComponentInChildren<UiText>() is not { } label)
                {
                    return Outcome.Waiting;
                }

                _log.Info(Tag + "\"" + step.Text + "\" reads \"" + label.Text + "\"");
                return Outcome.Done;
            case StepKind.Timeout:
                _timeout = step.Count;
                return Outcome.Done;
            case StepKind.Quit:
                Finish(engine, exitCode: 0);
                return Outcome.Done;
            default:
                throw new InvalidOperationException("Unknown step kind " + step.Kind + ".");
        }
    }

    private void Finish(Engine engine, int exitCode)
    {
        Finished = true;
        engine.Application.Quit(exitCode);
    }

    /// <summary>The centre of the active, clickable button with this name, or null while there is none.</summary>
    private static Vector2? ButtonCentre(Engine engine, string name, IGraphicsDevice device)
    {
        foreach (var obj in engine.FindAllActiveObjects())
        {
            if (obj.Name == name && obj.GetComponent<UiButton>() is { IsInteractable: true })
            {
                var rect = UiRect.Resolve(obj, device);
                return new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
            }
        }

        return null;
    }

    // What a reader of the failure needs to tell a slow game from a wrong script.
    private static string Context(Engine engine, ScriptStep step) => step.Kind == StepKind.WaitScene
        ? " (loaded: " + string.Join(", ", engine.LoadedScenes.Select(s => "\"" + s.Name + "\"")) + ")"
        : string.Empty;

    private enum Outcome
    {
        /// <summary>The step is complete; the next one runs in this frame.</summary>
        Done,

        /// <summary>
        /// The step is complete and the next one waits for the next frame: a screenshot shows the
        /// frame as the steps before it left it, not with the next step's press already in it.
        /// </summary>
        DoneForFrame,

        /// <summary>The step goes on in the next frame, as planned.</summary>
        Busy,

        /// <summary>The step waits for the game; the frames it waits count against the timeout.</summary>
        Waiting,
    }
}
