using System.Text;
using Morvane.Platform.Data;
using Morvane.Platform.Input;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Ui;

/// <summary>
/// A one-line text field. A press on it (on a pointer-target element of its object or below)
/// gives it the keyboard focus; a press anywhere else takes the focus away. While focused it
/// takes typed characters at the caret, Backspace and Delete, Left, Right, Home and End, and
/// Ctrl+V pastes the clipboard; Enter ends the edit. The text shows in <see cref="TextComponent"/>,
/// masked for a password field; <see cref="Placeholder"/> shows while the text is empty. The
/// field draws only its caret: its background is an ordinary image.
/// </summary>
public sealed class UiInputField : UiElement, IPointerHandler
{
    public UiText? TextComponent;
    public UiText? Placeholder;
    public bool Interactable = true;
    public bool Password;
    public char MaskCharacter = '*';

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit;

    public Color CaretColor = Color.White;

    [Stored]
    private string _text = string.Empty;

    private int _caret;
    private double _focusTime;

    /// <summary>Raised after every change of the text, by typing or by code.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when the field loses the focus or Enter is pressed.</summary>
    public event Action<string>? EditEnded;

    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, Math.Min(_caret, (value ?? string.Empty).Length), notify: true);
    }

    /// <summary>What the field shows: the text, or one mask character per character of it.</summary>
    public string DisplayText => Password ? new string(MaskCharacter, _text.EnumerateRunes().Count()) : _text;

    public bool IsFocused => IsAlive && ReferenceEquals(UiPointerRouter.For(Engine).Focused, this);

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = SnapToCharacter(Math.Clamp(value, 0, _text.Length));
    }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiGroup.AllowsInteraction(GameObject);

    bool IPointerHandler.AcceptsPointer => IsInteractable;

    public void Focus() => UiPointerRouter.For(Engine).Focus(IsInteractable ? this : null);

    public void Blur()
    {
        if (IsFocused)
        {
            UiPointerRouter.For(Engine).Focus(null);
        }
    }

    void IPointerHandler.OnPointerDown()
    {
    }

    void IPointerHandler.OnPointerUp(bool over)
    {
    }

    internal void OnFocusChanged(bool focused)
    {
        if (focused)
        {
            _focusTime = Engine.Time.RealTimeSinceStartup;
            _caret = _text.Length;
            return;
        }

        Raise(EditEnded);
    }

    protected override void Awake()
    {
        _text = Limit(_text ?? string.Empty);
        _caret = _text.Length;
        Refresh();
    }

    protected override void Update()
    {
        var router = UiPointerRouter.For(Engine);
        router.Process();
        if (!ReferenceEquals(router.Focused, this))
        {
            return;
        }

        var input = Engine.Input;
        var control = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);
        if (control && input.IsKeyPressed(Key.V))
        {
            Insert(input.Clipboard);
        }
        else if (!control && input.TypedText.Length > 0)
        {
            Insert(input.TypedText);
        }

        if (input.IsKeyPressed(Key.Backspace) && _caret > 0)
        {
            var from = SnapToCharacter(_caret - 1);
            SetText(_text.Remove(from, _caret - from), from, notify: true);
        }

        if (input.IsKeyPressed(Key.Delete) && _caret < _text.Length)
        {
            var count = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
            SetText(_text.Remove(_caret, count), _caret, notify: true);
        }

        if (input.IsKeyPressed(Key.Left))
        {
            CaretPosition = _caret - 1;
        }

        if (input.IsKeyPressed(Key.Right))
        {
            CaretPosition = _caret + 1 < _text.Length && char.IsLowSurrogate(_text[_caret + 1]) ? _caret + 2 : _caret + 1;
        }

        if (input.IsKeyPressed(Key.Home))
        {
            _caret = 0;
        }

        if (input.IsKeyPressed(Key.End))
        {
            _caret = _text.Length;
        }

        if (input.IsKeyPressed(Key.Enter))
        {
            router.Focus(null);
        }
    }

    protected override void OnDisable() => Blur();

    protected override void Draw(IGraphicsDevice device, RectF rect, float alpha)
    {
        if (!IsFocused || !TextComponent.IsLive() || !TextComponent.IsActiveAndEnabled)
        {
            return;
        }

        // Blinks from the moment of focus, so the caret is visible at once.
        if ((Engine.Time.RealTimeSinceStartup - _focusTime) % 1.0 >= 0.5)
        {
            return;
        }

        var shown = DisplayText;
        var index = Password ? _text[.._caret].EnumerateRunes().Count() : _caret;
        var top = TextComponent.CaretPoint(device, shown, index);
        var size = TextComponent.ScaledSize(device);
        device.DrawRectangle(new RectF(top.X, top.Y, Math.Max(1f, size / 12f), size), Fade(CaretColor, alpha));
    }

    private void Insert(string typed)
    {
        var clean = new StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            // One line: line breaks and other control characters are not text here.
            if (!char.IsControl(c))
            {
                clean.Append(c);
            }
        }

        if (clean.Length == 0)
        {
            return;
        }

        var room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - _text.Length) : int.MaxValue;
        var added = clean.ToString();
        if (added.Length > room)
        {
            added = added[..room];
            if (added.Length > 0 && char.IsHighSurrogate(added[^1]))
            {
                added = added[..^1];
            }
        }

        if (added.Length > 0)
        {
            SetText(_text.Insert(_caret, added), _caret + added.Length, notify: true);
        }
    }

    private void SetText(string value, int caret, bool notify)
    {
        var limited = Limit(value);
        var changed = !string.Equals(limited, _text, StringComparison.Ordinal);
        _text = limited;
        _caret = Math.Clamp(caret, 0, _text.Length);
        Refresh();
        if (changed && notify)
        {
            Raise(ValueChanged);
        }
    }

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    private int SnapToCharacter(int index) =>
        index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]) ? index - 1 : index;

    private void Refresh()
    {
        if (TextComponent.IsLive())
        {
            TextComponent.Text = DisplayText;
        }

        if (Placeholder.IsLive())
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }

    private void Raise(Action<string>? handler)
    {
        if (handler is null)
        {
            return;
        }

        try
        {
            handler(_text);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e);
        }
    }
}
