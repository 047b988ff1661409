using System.Text;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.UI;

/// <summary>
/// The text typed in a world this frame: the keyboard device writes characters here (and a backspace as
/// <c>'\b'</c>), the focused <see cref="InputField"/> takes them. Tests and bots type through
/// <see cref="Type(string)"/>.
/// </summary>
public sealed class TextEntry
{
    private static readonly object Key = new();
    private readonly StringBuilder _pending = new();

    public static TextEntry Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetLocal(Key) is not TextEntry entry)
        {
            entry = new TextEntry();
            world.SetLocal(Key, entry);
        }

        return entry;
    }

    /// <summary>True while an input field has the keyboard: letter and space keys then type instead of playing
    /// (no "Pause" from typing a "p"). Set by the focused <see cref="InputField"/>.</summary>
    public bool Capturing { get; internal set; }

    /// <summary>Types <paramref name="text"/>; it reaches the focused field on the next frame's UI update.</summary>
    public void Type(string text) => _pending.Append(text);

    /// <summary>Types one character (the keyboard device, per key press).</summary>
    public void Type(char c) => _pending.Append(c);

    /// <summary>Deletes the character before the caret.</summary>
    public void Backspace() => _pending.Append('\b');

    /// <summary>Takes everything typed since the last call.</summary>
    public string Take()
    {
        if (_pending.Length == 0)
        {
            return string.Empty;
        }

        string s = _pending.ToString();
        _pending.Clear();
        return s;
    }
}
