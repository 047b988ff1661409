/*
 * Keeps the README's controls table equal to the one generated from the default bindings, and
 * checks the wording that table is built from. The first test finds the repository by walking up
 * from the test binaries, cuts the table out of the README and compares it as one string. A change
 * to the default bindings that shows in the table therefore fails until the README is updated as
 * well.
 */
using Vexmire.Engine.Input;
using Vexmire.Engine.Input.Devices;

namespace Vexmire.Engine.Tests.Input;

public sealed class ControlsTableTests
{
    [Fact]
    public void ReadmeShowsTheBindingsTheGameUses()
    {
        // Line endings become \n first, because the searches below look for \n and a checkout may
        // hold \r\n.
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md")).ReplaceLineEndings("\n");
        int section = readme.IndexOf("## Controls\n", StringComparison.Ordinal);
        Assert.True(section >= 0, "README.md has no '## Controls' section");
        int start = readme.IndexOf("| action |", section, StringComparison.Ordinal);
        int end = readme.IndexOf("\n\n", start, StringComparison.Ordinal);
        // The slice keeps one of the two newlines after the table, to match the line end that
        // closes the generated text.
        string shown = readme[start..(end + 1)];

        string expected = ControlsTable.Markdown(InputBindings.Default);
        Assert.True(expected == shown, $"README.md's controls table differs from the bindings; it should read:\n{expected}");
    }

    public static TheoryData<string, string, string> Names => new()
    {
        // name, keys, pad buttons
        { InputNames.Fire1, "Space or J", "A (south)" },
        { InputNames.Back, "Esc", "B (east) or Back" },
        { InputNames.Submit, "Space, Enter or keypad Enter", "A (south)" },
        { InputNames.ChangeGun, "Q", "X (west)" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void NamesEveryBindingOfAButton(string name, string keys, string pad)
    {
        var bindings = InputBindings.Default;
        Assert.Equal(keys, ControlsTable.Alternatives(ControlsTable.KeysFor(bindings, name).Select(ControlsTable.KeyName)));
        Assert.Equal(pad, ControlsTable.Alternatives(ControlsTable.PadButtonsFor(bindings, name).Select(ControlsTable.PadButtonName)));
    }

    [Fact]
    public void MoveKeysFollowRebinding()
    {
        var bindings = new InputBindings { Up = [Key.I], Left = [Key.J], Down = [Key.K], Right = [Key.L, Key.Right] };
        Assert.Equal("W A S D or the arrow keys", ControlsTable.MoveKeys(InputBindings.Default));
        // Only one arrow is bound here, so it is listed by its own name and not as "the arrow
        // keys".
        Assert.Equal("I J K L or Right", ControlsTable.MoveKeys(bindings));
    }

    private static string RepositoryRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Vexmire.slnx")))
        {
            // At the top of the drive this gives null, which ends the loop and leads to the
            // exception below.
            dir = Path.GetDirectoryName(dir);
        }

        return dir ?? throw new InvalidOperationException("the repository root (Vexmire.slnx) was not found");
    }
}
