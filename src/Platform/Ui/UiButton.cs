using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Ui;

/// <summary>
/// A button. The pointer reaches it through a pointer-target element on its object or below
/// it (usually its picture); a press that begins and ends on it clicks it. A click runs the
/// calls stored with the scene (<see cref="OnClick"/>) and then the handlers added at run time
/// (<see cref="AddListener"/>); removing run-time handlers never touches the stored calls. The
/// caption is the first text label on the button or below it.
/// </summary>
public sealed class UiButton : Component, IPointerHandler
{
    public bool Interactable = true;

    /// <summary>The picture that shows the button's state; tinted by the colours below.</summary>
    public UiImage? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.9f, 0.95f, 1f, 1f);
    public Color PressedColor = new(0.75f, 0.78f, 0.82f, 1f);
    /// <summary>Greyed but opaque: whatever lies under a disabled button must not show through it.</summary>
    public Color DisabledColor = new(0.5f, 0.5f, 0.52f, 1f);

    public List<UiCall> OnClick = new();

    private readonly List<Action> _listeners = new();

    /// <summary>The label that shows the button's text, or null when it has none.</summary>
    public UiText? Caption => GameObject.GetComponentInChildren<UiText>(includeInactive: true);

    /// <summary>Handlers added at run time, in order.</summary>
    public int ListenerCount => _listeners.Count;

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiGroup.AllowsInteraction(GameObject);

    bool IPointerHandler.AcceptsPointer => IsInteractable;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _listeners.Add(handler);
    }

    /// <summary>Removes every handler added at run time; stored calls are kept.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Clicks the button as the pointer would: only while it is interactable.</summary>
    public void Click()
    {
        if (!IsInteractable)
        {
            return;
        }

        // Copies: a handler may change the lists (a dialog re-arming its buttons).
        foreach (var call in OnClick.ToArray())
        {
            call?.Invoke(this);
        }

        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e);
            }
        }
    }

    void IPointerHandler.OnPointerDown()
    {
    }

    void IPointerHandler.OnPointerUp(bool over)
    {
        if (over)
        {
            Click();
        }
    }

    protected override void Update() => UiPointerRouter.For(Engine).Process();

    protected override void LateUpdate()
    {
        if (!TargetGraphic.IsLive())
        {
            return;
        }

        var router = UiPointerRouter.For(Engine);
        TargetGraphic.StateTint = !IsInteractable ? DisabledColor
            : router.IsPressed(this) ? PressedColor
            : ReferenceEquals(router.Hovered, this) ? HoverColor
            : NormalColor;
    }

    protected override void OnDisable()
    {
        if (TargetGraphic.IsLive())
        {
            TargetGraphic.StateTint = Interactable ? NormalColor : DisabledColor;
        }
    }
}
