/*
 * Checks what a text field does with typed characters, editing keys and focus. The constructor
 * sets up a field limited to eight characters and a button after it, and collects submitted texts.
 * Type and Key queue input, then run the frame that handles it.
 */
using System.Numerics;
using R3;
using Vantle.Engine.UI;
using Vantle.Tests.Support;

namespace Vantle.Tests.Engine.UI;

public sealed class TextFieldTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly TextField _field;
    private readonly Button _after;
    private readonly List<string> _submitted = new();

    public TextFieldTests()
    {
        var scene = _engine.Scene;
        scene.Interface.ScreenSize = new Vector2(360, 640);
        var canvas = Canvas.Create(scene, "Canvas");
        _field = canvas.Root.AddWidget<TextField>("Field", f => f.MaxLength = 8);
        _field.Rect.At(Vector2.Zero, new(200, 40), new(20, 20));
        _after = canvas.Root.AddButton("After", "After");
        _after.Rect.At(Vector2.Zero, new(200, 40), new(20, 100));
        _field.Submitted.Subscribe(_submitted.Add);
        // Runs a layout, so the field's screen rectangle is ready for the first tap.
        _engine.Frames(1);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Queues the whole string for a single frame.
    /// </summary>
    private void Type(string text)
    {
        foreach (var c in text)
        {
            _engine.Scene.Input.QueueText(c);
        }

        _engine.Frames(1);
    }

    private void Key(InterfaceKey key)
    {
        _engine.Scene.Input.QueueKey(key);
        _engine.Frames(1);
    }

    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("A b", "A b")]
    [InlineData("O'Hara-2!", "O'Hara-2")]
    [InlineData("Zoë\t名x", "Zoë名x")] // any script; no control character
    public void Typed_printable_characters_are_kept_up_to_the_limit(string typed, string expected)
    {
        _engine.Scene.Input.QueueTap(_field.Rect.ScreenRect.Center);
        _engine.Frames(1);
        Assert.True(_field.IsFocused);

        Type(typed);
        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void Space_types_backspace_deletes_and_enter_submits_without_moving_the_focus()
    {
        _engine.Scene.Interface.Focus(_field);
        Type("ab");
        // The Space key alone adds no text; the blank comes from the typed " c". Otherwise two
        // blanks would remain after the backspace.
        Key(InterfaceKey.Space);
        Type(" c");
        Key(InterfaceKey.Backspace);
        Assert.Equal("ab ", _field.Text);

        _field.IsInvalid = true;
        // Deletes the blank, leaving "ab" to submit, and the edit also clears the invalid mark.
        Key(InterfaceKey.Backspace);
        Assert.False(_field.IsInvalid);
        Key(InterfaceKey.Enter);
        Assert.Equal(["ab"], _submitted);
        Assert.True(_field.IsFocused);

        Key(InterfaceKey.Tab);
        Assert.True(_after.IsFocused);
        Type("zz");
        Assert.Equal("ab", _field.Text);
    }
}
