/*
 * Checks that text is handled by user-perceived characters rather than UTF-16 units, in typing,
 * deleting, limits, password dots and font fallback. The field tests focus a TextField in a
 * TestWorld and send it input frames through Type and Backspace, one step for each call. The font
 * tests call TextElements directly, with Latin deciding which code points the font can draw.
 */
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class TextElementsTests : IDisposable
{
    const string Emoji = "\U0001F600";
    /// <summary>
    /// Two code points in four UTF-16 units, a thumb and a skin tone, that count as one character.
    /// </summary>
    const string Thumb = "\U0001F44D\U0001F3FD";
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    TextField Field(int limit)
    {
        var field = new GameObject("Field", null, w.World).AddComponent<TextField>();
        field.characterLimit = limit;
        // Typed text and backspace go to the focused field, so this must come before Type or
        // Backspace.
        w.World.Events.Focused = field;
        return field;
    }

    void Type(string text) => w.Step(input: new InputFrame { TypedText = text });

    void Backspace() => w.Step(input: new InputFrame { BackspacePressed = true });

    [Theory]
    [InlineData(Emoji)]
    [InlineData(Thumb)]
    [InlineData("e\u0301")]
    public void Backspace_removes_a_whole_character(string character)
    {
        var field = Field(40);
        Type("ab" + character);
        Backspace();
        Assert.Equal("ab", field.text);
        Backspace();
        // The second of these four presses leaves "a", the third empties the field and the last
        // must do nothing.
        Backspace();
        Backspace();
        Assert.Equal("", field.text);
    }

    [Fact]
    public void The_limit_counts_whole_characters_and_never_splits_one()
    {
        var field = Field(40);
        // 39 letters and one emoji make 40 characters, although they take 41 UTF-16 units.
        Type(new string('x', 39) + Emoji);
        Assert.Equal(new string('x', 39) + Emoji, field.text);

        Type(Emoji);
        Assert.Equal(new string('x', 39) + Emoji, field.text);

        field.SetText(new string('y', 40) + Emoji);
        Assert.Equal(new string('y', 40), field.text);
        // Emoji[0] is a lone high surrogate, which the field replaces with U+FFFD instead of
        // storing.
        field.SetText("ab" + Emoji[0]);
        Assert.Equal("ab\uFFFD", field.text);
    }

    [Fact]
    public void A_password_shows_one_dot_per_character()
    {
        var field = Field(10);
        field.isPassword = true;
        field.textLabel = new GameObject("Label", null, w.World).AddComponent<Label>();
        w.World.Events.Focused = null;
        field.SetText("a" + Emoji);
        w.Step();
        Assert.Equal("••", field.textLabel.text);
    }

    // A small font: ASCII, "à" and the box.
    static bool Latin(int c) => c is >= 0x20 and <= 0x7E or 0xE0 or TextElements.MissingGlyph;

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\u0300 la", "\u00E0 la")]
    [InlineData("a" + Emoji + "b", "a\u25A1b")]
    [InlineData(Thumb + "!", "\u25A1!")]
    public void Text_for_the_font_is_composed_and_draws_a_box_for_what_the_font_lacks(string text, string drawn) =>
        Assert.Equal(drawn, TextElements.ForFont(text, Latin));

    // Built in code: the test runner does not carry lone surrogates through its case data intact.
    [Fact]
    public void Half_of_a_surrogate_pair_draws_as_one_box()
    {
        Assert.Equal("x\u25A1", TextElements.ForFont("x" + Emoji[0], Latin));
        // The low half without its partner is replaced in the same way as the high half.
        Assert.Equal("\u25A1y", TextElements.ForFont(Emoji[1] + "y", Latin));
        Assert.Equal("ab\uFFFD", TextElements.Clean("ab" + Emoji[0]));
    }
}
