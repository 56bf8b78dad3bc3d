/*
 * Drives InputField as a user would: the host's driver focuses a field by name, types and presses
 * keys, and the tests read back the text, caret and focus. Handlers attached in AddField write
 * changes and finished edits to a journal, which shows their order across fields. Several tests
 * compare Text, the value held, with TextComponent, the label that displays it, because masking
 * and shaping may alter only the latter.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Input;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Engine.Ui;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A limit of 0 leaves the length open, as the tests that pass none rely on. The closing frame
    /// runs before a test touches the field.
    /// </summary>
    private InputField AddField(string name, float y = 100, ContentType type = ContentType.Standard, int limit = 0)
    {
        var node = _host.Root.AddChild(name).Place(0, 0, 800, 120, 100, y);
        node.AddComponent(new Image { CornerRadius = 16 });
        var field = node.AddComponent(new InputField { ContentType = type, CharacterLimit = limit });
        field.OnValueChanged += t => _journal.Add($"{name} changed {t}");
        field.OnEndEdit += t => _journal.Add($"{name} ended {t}");
        _host.Frame();
        return field;
    }

    [Fact]
    public void Typing_stops_at_the_character_limit()
    {
        var field = AddField("Mobile", limit: 5);

        _host.Driver.TypeInto("Mobile", "0123");
        // Only the 4 still fits into the limit of five; the rest is dropped without an event. One
        // Type call raises one change, not one per character, and no edit has ended as the field
        // keeps its focus.
        _host.Driver.Type("4567");

        Assert.Equal("01234", field.Text);
        Assert.Equal("01234", field.TextComponent.Text);
        Assert.Equal(new[] { "Mobile changed 0123", "Mobile changed 01234" }, _journal);
    }

    /// <summary>
    /// Filtering depends on what is already there, not just on the character. A minus or plus
    /// counts only at the start, and a second decimal point or @ is dropped. In the name row the
    /// leading and doubled spaces go and words get a capital, but the n after the apostrophe stays
    /// small.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "a-1 ب!", "a-1 ب!")]
    [InlineData(ContentType.IntegerNumber, "-12-3.4a", "-1234")]
    [InlineData(ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(ContentType.Alphanumeric, "ab c_9!", "abc9")]
    [InlineData(ContentType.Name, " john  o'neil", "John O'neil")]
    [InlineData(ContentType.EmailAddress, "a..b@c@d.e f", "a.b@cd.ef")]
    [InlineData(ContentType.PhoneNumber, "+20 10-5+", "+20105")]
    [InlineData(ContentType.Password, "s3 cr!t", "s3 cr!t")]
    public void Typed_characters_are_filtered_by_the_content_type(ContentType type, string typed, string expected)
    {
        var field = AddField("Field", type: type);

        _host.Driver.TypeInto("Field", typed);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_password_shows_dots_and_the_placeholder_only_while_empty()
    {
        var field = AddField("Password", type: ContentType.Password);
        field.Placeholder.Text = "Password";
        _host.Frame();
        Assert.True(field.Placeholder.Node.ActiveSelf);

        _host.Driver.TypeInto("Password", "abc");

        Assert.Equal("abc", field.Text);
        // One dot per character goes to the label, while the line above shows that the field still
        // holds the real text.
        Assert.Equal("•••", field.TextComponent.Text);
        Assert.False(field.Placeholder.Node.ActiveSelf);
    }

    [Fact]
    public void Keys_move_the_caret_and_edit_around_it()
    {
        var field = AddField("Name");
        _host.Driver.TypeInto("Name", "abcd");

        _host.Driver.PressKey(Key.Backspace); // abc|
        _host.Driver.PressKey(Key.Home);
        _host.Driver.PressKey(Key.Delete); // |bc
        _host.Driver.PressKey(Key.Right);
        _host.Driver.Type("X"); // bX|c
        _host.Driver.PressKey(Key.Left);
        _host.Driver.PressKey(Key.Backspace); // |Xc
        _host.Driver.PressKey(Key.End);
        _host.Driver.Type("!");

        Assert.Equal("Xc!", field.Text);
        // The caret counts positions between characters, so after the last of three it is 3.
        Assert.Equal(3, field.CaretPosition);
    }

    [Fact]
    public void Clicking_another_field_moves_the_focus_and_ends_the_first_edit()
    {
        // The fields are 120 high, at 100 and 400 down, so they don't overlap and a click can only
        // hit the one that is meant.
        var first = AddField("First", 100);
        var second = AddField("Second", 400);

        _host.Driver.TypeInto("First", "hi");
        _host.Driver.TypeInto("Second", "yo");
        // Enter ends the edit and drops the focus, so the text typed next reaches no field and
        // adds nothing to the journal.
        _host.Driver.PressKey(Key.Enter);
        _host.Driver.Type("lost");

        Assert.Equal(("hi", "yo"), (first.Text, second.Text));
        // The first edit ends before the second field changes, which lets a handler finish with
        // one field before the next reports.
        Assert.Equal(new[] { "First changed hi", "First ended hi", "Second changed yo", "Second ended yo" }, _journal);
        Assert.False(first.IsFocused || second.IsFocused);
    }

    [Fact]
    public void A_read_only_or_non_interactable_field_takes_no_typing()
    {
        var readOnly = AddField("ReadOnly", 100);
        readOnly.ReadOnly = true;
        var locked = AddField("Locked", 400);
        locked.Interactable = false;

        _host.Driver.TypeInto("ReadOnly", "a");
        _host.Driver.TypeInto("Locked", "b");

        Assert.Equal(("", ""), (readOnly.Text, locked.Text));
        // Focus is checked for the locked field alone; the test leaves open whether a read-only
        // field may take it.
        Assert.False(locked.IsFocused);
    }

    [Fact]
    public void The_caret_blinks_on_the_clock_and_restarts_on_each_edit()
    {
        var field = AddField("Chat");
        _host.Driver.TypeInto("Chat", "a");
        Assert.True(field.IsCaretVisible);

        // The caret toggles every half second of host time. Stepping the clock by hand makes this
        // exact, with no real waiting.
        _host.Step(0.5);
        Assert.False(field.IsCaretVisible);
        _host.Step(0.5);
        Assert.True(field.IsCaretVisible);
        _host.Step(0.5);
        // The step before has put the caret in its hidden phase, so seeing it now proves that
        // typing restarts the blink.
        _host.Driver.Type("b");
        Assert.True(field.IsCaretVisible);
    }

    [Fact]
    public void Arabic_typing_is_shown_shaped_and_right_to_left()
    {
        var field = AddField("Message");

        _host.Driver.TypeInto("Message", "سلام");

        Assert.Equal("سلام", field.Text);
        Assert.True(field.TextComponent.IsRightToLeft);
        // The held text stays as typed, so only the displayed line may differ from it, being
        // shaped and reordered.
        Assert.NotEqual("سلام", field.TextComponent.Lines.Single());
    }
}
