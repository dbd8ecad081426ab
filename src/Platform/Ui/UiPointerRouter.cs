using System.Numerics;
using System.Runtime.CompilerServices;
using Morvane.Platform.Input;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Ui;

/// <summary>
/// Sends the frame's touches (the mouse is touch 0) to the controls under them. A touch hits
/// the topmost element that is a pointer target (the one drawn last); the control it belongs to
/// is the first button or field on that element's object or above it. A control is pressed
/// where a touch begins and clicked when that touch ends over the same control. Whatever the
/// touch began on also takes the keyboard focus, so a press elsewhere leaves a text field.
/// The first control updated in a frame runs the routing for all of them.
/// </summary>
internal sealed class UiPointerRouter
{
    private static readonly ConditionalWeakTable<Engine, UiPointerRouter> s_routers = new();

    private readonly Engine _engine;
    private readonly Dictionary<int, IPointerHandler> _pressed = new();
    private long _frame = -1;

    private UiPointerRouter(Engine engine)
    {
        _engine = engine;
    }

    public IPointerHandler? Hovered { get; private set; }

    public UiInputField? Focused { get; private set; }

    public static UiPointerRouter For(Engine engine) => s_routers.GetValue(engine, static e => new UiPointerRouter(e));

    public bool IsPressed(IPointerHandler handler) => _pressed.ContainsValue(handler);

    public void Focus(UiInputField? field)
    {
        if (ReferenceEquals(Focused, field))
        {
            return;
        }

        var previous = Focused;
        Focused = field;
        previous?.OnFocusChanged(false);
        field?.OnFocusChanged(true);
    }

    /// <summary>Routes this frame's touches once, however many controls ask.</summary>
    public void Process()
    {
        var frame = _engine.Time.FrameCount;
        if (frame == _frame)
        {
            return;
        }

        _frame = frame;
        if (Focused is { } focused && !focused.IsInteractable)
        {
            Focus(null);
        }

        var input = _engine.Input;
        var targets = Targets();
        Hovered = HandlerAt(targets, input.PointerPosition);
        foreach (var touch in input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Begin(targets, touch);
                    if (touch.Id == 0 && input.PointerReleased)
                    {
                        // Pressed and released within one frame: still a click.
                        End(targets, touch);
                    }

                    break;
                case TouchPhase.Ended:
                    End(targets, touch);
                    break;
            }
        }

        // A press whose touch vanished without ending (a control switched off under it) is dropped.
        foreach (var (id, handler) in _pressed.ToArray())
        {
            if (!handler.AcceptsPointer || !input.Touches.Any(t => t.Id == id))
            {
                _pressed.Remove(id);
            }
        }
    }

    private void Begin(List<UiElement> targets, Touch touch)
    {
        var handler = HandlerAt(targets, touch.Position);
        Focus(handler as UiInputField);
        if (handler is null)
        {
            return;
        }

        _pressed[touch.Id] = handler;
        handler.OnPointerDown();
    }

    private void End(List<UiElement> targets, Touch touch)
    {
        if (!_pressed.Remove(touch.Id, out var handler))
        {
            return;
        }

        var over = ReferenceEquals(HandlerAt(targets, touch.Position), handler);
        handler.OnPointerUp(over && handler.AcceptsPointer);
    }

    /// <summary>Pointer targets, bottom first: the order they are drawn in.</summary>
    private List<UiElement> Targets() => _engine.FindAllActiveObjects()
        .SelectMany(o => o.GetComponents<UiElement>())
        .Where(e => e.RaycastTarget && e.IsActiveAndEnabled && UiGroup.AllowsPointer(e.GameObject))
        .Select((e, index) => (e, index))
        .OrderBy(x => x.e.DrawOrder)
        .ThenBy(x => x.index)
        .Select(x => x.e)
        .ToList();

    private IPointerHandler? HandlerAt(List<UiElement> targets, Vector2 position)
    {
        var device = _engine.Graphics;
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var element = targets[i];
            if (!element.IsActiveAndEnabled || !element.GetRect(device).Contains(position))
            {
                continue;
            }

            // The topmost element under the pointer takes it, whether or not a control owns it.
            var handler = HandlerOf(element.GameObject);
            return handler is { AcceptsPointer: true } ? handler : null;
        }

        return null;
    }

    private static IPointerHandler? HandlerOf(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is IPointerHandler handler && component.IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }
}
