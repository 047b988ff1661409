/*
 * Checks how an InputField filters, limits and edits text, whether it is given straight to the
 * field, typed through the world's TextEntry, or assigned from code. Typed text reaches a field
 * only while it has focus, and entry through TextEntry takes effect when a frame runs.
 */
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit. Some rules depend on position: Integer keeps a minus only at
    /// the start, Decimal keeps the first dot and drops the second, and Name drops a leading space
    /// and shrinks a double one.
    /// </summary>
    [Theory]
    [InlineData(CharacterValidation.None, 0, "Hello\tWorld\n\u0007!", "HelloWorld!")]  // control characters never get in
    [InlineData(CharacterValidation.None, 5, "Longer than five", "Longe")]
    [InlineData(CharacterValidation.Integer, 0, "-12a3-4", "-1234")]
    [InlineData(CharacterValidation.Decimal, 0, "3.14.15", "3.1415")]
    [InlineData(CharacterValidation.Name, 0, " Ана  Smith_2!", "Ана Smith_2")]
    [InlineData(CharacterValidation.Alphanumeric, 3, "日本語テキスト", "日本語")]
    [InlineData(CharacterValidation.None, 2, "👍🏽ab", "👍🏽a")]            // a limit counts what a reader sees as one character
    public void TypedTextIsFilteredAndLimited(CharacterValidation validation, int limit, string typed, string expected)
    {
        using var host = new HeadlessHost();
        var field = host.World.CreateObject("Field").AddComponent<InputField>();
        field.Validation = validation;
        field.CharacterLimit = limit;
        field.Focus();

        field.ReceiveText(typed);

        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void TypingGoesThroughTheWorldAndBackspaceDeletes()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var field = world.CreateObject("Field").AddComponent<InputField>();
        var ended = new List<string>();
        field.EditEnded += ended.Add;
        // Text typed without a focused field is dropped, not saved up: it does not turn up in the
        // value after Focus either.
        TextEntry.Of(world).Type("ignored before focus");
        host.RunFrames(1);
        Assert.Equal(string.Empty, field.Value);

        field.Focus();
        TextEntry.Of(world).Type("Zoë");
        TextEntry.Of(world).Backspace();
        // The entries apply in order within one frame: "Zoë" loses its last letter, then "e" is
        // added and the null character is filtered out.
        TextEntry.Of(world).Type("e\u0000");
        host.RunFrames(1);
        Assert.Equal("Zoe", field.Value);

        field.OnSubmit();
        Assert.False(field.IsFocused);
        Assert.Equal(["Zoe"], ended);
    }

    [Fact]
    public void ValueSetFromCodeObeysTheSameRules()
    {
        using var host = new HeadlessHost();
        var field = host.World.CreateObject("Field").AddComponent<InputField>();
        field.CharacterLimit = 4;

        // Line breaks go before the limit counts; cutting to four first would leave only "ab".
        field.Value = "ab\r\ncdef";

        Assert.Equal("abcd", field.Value);
    }
}
