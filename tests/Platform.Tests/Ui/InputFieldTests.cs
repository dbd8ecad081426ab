/*
 * Feeds pointer, key and text input to a single-line input field and checks its text, caret,
 * events and drawing. MakeField builds the field with its label and placeholder, and a click at
 * OnField gives it focus, without which typing is ignored. Input is queued on the headless device
 * and takes effect when a frame runs, so the tests step a frame after each batch before they go
 * on.
 */
using System.Numerics;
using Morvane.Platform.Input;
using Morvane.Platform.Ui;

namespace Morvane.Platform.Tests.Ui;

public sealed class InputFieldTests
{
    private static readonly Vector2 OnField = new(150, 120);

    /// <summary>
    /// Label and placeholder are children of the field and fill its 300 by 40 area, so the text
    /// starts at window x 100, which the caret test relies on.
    /// </summary>
    private static UiInputField MakeField(UiHarness h, bool password = false)
    {
        var obj = h.Box("Field", 100, 100, 400, 140);
        obj.AddComponent<UiImage>();
        var label = h.Box("Text", 0, 0, 300, 40, obj).AddComponent<UiText>();
        var placeholder = h.Box("Hint", 0, 0, 300, 40, obj).AddComponent<UiText>();
        placeholder.Text = "Password";
        var field = obj.AddComponent<UiInputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.Password = password;
        h.Frames();
        return field;
    }

    /// <summary>
    /// The key is held for one frame and then released, so the next call counts as a new press.
    /// Because this method hides the enum's name in expressions, the tests write Input.Key for its
    /// values.
    /// </summary>
    private static void Key(UiHarness h, Key key)
    {
        h.Input.PressKey(key);
        h.Frames();
        h.Input.ReleaseKey(key);
    }

    [Fact]
    public void A_press_focuses_the_field_which_then_takes_typing_caret_moves_and_deletion()
    {
        using var h = new UiHarness();
        var field = MakeField(h);
        h.Input.Type("ignored");
        h.Frames();
        Assert.Equal(string.Empty, field.Text);

        h.Click(OnField);
        Assert.True(field.IsFocused);
        h.Input.Type("trian");
        h.Frames();
        // Two steps left put the caret after "tri", so "x" makes "trixan" and Backspace restores
        // "trian". Home and Delete drop the "t", then End and "s" give "rians" with the caret at
        // 5.
        Key(h, Input.Key.Left);
        Key(h, Input.Key.Left);
        h.Input.Type("x");
        h.Frames();
        Key(h, Input.Key.Backspace);
        Key(h, Input.Key.Home);
        Key(h, Input.Key.Delete);
        Key(h, Input.Key.End);
        h.Input.Type("s");
        h.Frames();

        Assert.Equal("rians", field.Text);
        Assert.Equal("rians", field.TextComponent!.Text);
        Assert.Equal(5, field.CaretPosition);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_on_one_line_within_the_character_limit()
    {
        using var h = new UiHarness();
        var field = MakeField(h);
        field.CharacterLimit = 8;
        h.Click(OnField);
        h.Input.Clipboard = "ab\ncd\tefghij";
        // Control must still be down in the frame that sees V, so it is released only afterwards.
        // Without the newline and tab the clipboard holds ten characters, and the limit keeps the
        // first eight.
        h.Input.PressKey(Input.Key.LeftControl);
        Key(h, Input.Key.V);
        h.Input.ReleaseKey(Input.Key.LeftControl);

        Assert.Equal("abcdefgh", field.Text);
    }

    [Fact]
    public void A_password_field_masks_its_text_and_the_placeholder_shows_only_while_empty()
    {
        using var h = new UiHarness();
        var field = MakeField(h, password: true);
        Assert.True(field.Placeholder!.Enabled);

        h.Click(OnField);
        h.Input.Type("s3cr€t");
        h.Frames();

        Assert.Equal("s3cr€t", field.Text);
        // One asterisk stands for each of the six characters, the euro sign included, while Text
        // keeps what was typed.
        Assert.Equal("******", field.TextComponent!.Text);
        Assert.False(field.Placeholder.Enabled);
        Assert.DoesNotContain(h.Graphics.LastFrame, l => l.Contains("s3cr", StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_elsewhere_or_Enter_ends_the_edit()
    {
        using var h = new UiHarness();
        var field = MakeField(h);
        var ended = new List<string>();
        var changes = 0;
        field.EditEnded += ended.Add;
        field.ValueChanged += _ => changes++;

        h.Click(OnField);
        h.Input.Type("ab");
        h.Frames();
        // The press outside ends the first edit, so the "c" is dropped. The second edit changes
        // nothing, yet Enter still raises EditEnded with "ab". ValueChanged counts one because
        // "ab" arrived within a single frame.
        h.Click(new Vector2(900, 600));
        h.Input.Type("c");
        h.Frames();
        h.Click(OnField);
        Key(h, Input.Key.Enter);

        Assert.False(field.IsFocused);
        Assert.Equal("ab", field.Text);
        Assert.Equal(["ab", "ab"], ended);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void The_focused_field_draws_a_blinking_caret_after_the_text()
    {
        using var h = new UiHarness();
        var field = MakeField(h);
        field.TextComponent!.FontSize = 20;
        field.TextComponent.VerticalAlignment = VerticalAlignment.Top;
        h.Click(OnField);
        h.Input.Type("abc");
        h.Frames();

        // 3 characters of 10 pixels after the label's left edge at 100.
        Assert.Contains(h.Graphics.LastFrame, l => l.StartsWith("rect RectF { X = 130,", StringComparison.Ordinal));
        // One frame of half a second carries the blink into its hidden phase, so the same
        // rectangle must now be missing.
        h.Frames(1, 0.5);
        Assert.DoesNotContain(h.Graphics.LastFrame, l => l.StartsWith("rect RectF { X = 130,", StringComparison.Ordinal));
    }
}
