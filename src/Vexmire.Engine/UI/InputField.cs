using System.Globalization;
using System.Text;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.UI;

/// <summary>
/// A one-line text entry (player names, chat). Clicking it, or "Submit" while selected, focuses it; typed
/// characters then go in, filtered by <see cref="Validation"/> and <see cref="AllowedCharacters"/> and cut at
/// <see cref="CharacterLimit"/>. Control characters never get in, typed or set from code. "Submit" again, or
/// moving the selection away, ends the edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdate
{
    private string _value = string.Empty;

    /// <summary>The text widget that shows the value.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty and the field is not focused.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The most characters (text elements) the value holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public CharacterValidation Validation { get; set; } = CharacterValidation.None;

    /// <summary>When set, only these characters are accepted (on top of <see cref="Validation"/>).</summary>
    public string? AllowedCharacters { get; set; }

    /// <summary>Whether typed text goes into this field.</summary>
    public bool IsFocused { get; private set; }

    public override bool SelectOnPointerDown => true;

    /// <summary>The calls from content run on each change; a call without an argument gets the text.</summary>
    public List<UiCall> OnValueChanged { get; set; } = [];

    /// <summary>The calls from content run when an edit ends.</summary>
    public List<UiCall> OnEndEdit { get; set; } = [];

    public event Action<string>? ValueChanged;

    public event Action<string>? EditEnded;

    /// <summary>The text. Setting it from code applies the same filter and limit as typing.</summary>
    public string Value
    {
        get => _value;
        set => SetValue(Filter(string.Empty, value ?? string.Empty), notify: true);
    }

    public void SetValueWithoutNotify(string value) => SetValue(Filter(string.Empty, value ?? string.Empty), notify: false);

    public void OnPointerClick(PointerEventData data) => Focus();

    public void OnSubmit()
    {
        if (IsFocused)
        {
            EndEdit();
        }
        else
        {
            Focus();
        }
    }

    /// <summary>Starts an edit: the field takes typed text.</summary>
    public void Focus()
    {
        if (!IsUsable)
        {
            return;
        }

        EventSystem.Of(World)?.SetSelectedGameObject(gameObject);
        IsFocused = true;
        TextEntry.Of(World).Take();
        TextEntry.Of(World).Capturing = true;
        Refresh();
    }

    /// <summary>Takes typed characters; <c>'\b'</c> deletes the last character.</summary>
    public void ReceiveText(string typed)
    {
        if (!IsFocused || string.IsNullOrEmpty(typed))
        {
            return;
        }

        string value = _value;
        var parts = typed.Split('\b');
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0)
            {
                value = RemoveLastElement(value);
            }

            // Whole runs go through the filter, so a character made of surrogates or combining marks stays whole.
            value = Filter(value, parts[i]);
        }

        SetValue(value, notify: true);
    }

    public void OnUpdate()
    {
        if (IsFocused)
        {
            ReceiveText(TextEntry.Of(World).Take());
        }

        Refresh();
    }

    protected override void OnDeselected()
    {
        if (IsFocused)
        {
            EndEdit();
        }
    }

    public override void OnDisabled()
    {
        if (IsFocused)
        {
            TextEntry.Of(World).Capturing = false;
        }

        IsFocused = false;
        base.OnDisabled();
    }

    private void EndEdit()
    {
        IsFocused = false;
        TextEntry.Of(World).Capturing = false;
        Refresh();
        try
        {
            EditEnded?.Invoke(_value);
        }
        catch (Exception e)
        {
            Log.Error($"'{SafeName}': an input field handler failed: {e}");
        }

        foreach (var call in OnEndEdit.ToArray())
        {
            call.Invoke(_value);
        }
    }

    private void SetValue(string value, bool notify)
    {
        if (value == _value)
        {
            return;
        }

        _value = value;
        Refresh();
        if (!notify)
        {
            return;
        }

        try
        {
            ValueChanged?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Error($"'{SafeName}': an input field handler failed: {e}");
        }

        foreach (var call in OnValueChanged.ToArray())
        {
            call.Invoke(value);
        }
    }

    /// <summary>Appends what of <paramref name="addition"/> passes the filters to <paramref name="current"/>.</summary>
    private string Filter(string current, string addition)
    {
        var result = new StringBuilder(current);
        int count = new StringInfo(current).LengthInTextElements;
        var elements = StringInfo.GetTextElementEnumerator(addition);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            if (CharacterLimit > 0 && count >= CharacterLimit)
            {
                break;
            }

            if (!Accepts(result.ToString(), element))
            {
                continue;
            }

            result.Append(element);
            count++;
        }

        return result.ToString();
    }

    private bool Accepts(string before, string element)
    {
        foreach (char c in element)
        {
            // Lone surrogates are as broken as control characters.
            if (char.IsControl(c) || (char.IsSurrogate(c) && element.Length == 1) || c is '\u2028' or '\u2029' or '\uFEFF')
            {
                return false;
            }
        }

        if (AllowedCharacters is { } allowed && !element.All(allowed.Contains))
        {
            return false;
        }

        char first = element[0];
        return Validation switch
        {
            CharacterValidation.Integer => char.IsAsciiDigit(first) || (first == '-' && before.Length == 0),
            CharacterValidation.Decimal => char.IsAsciiDigit(first) || (first == '-' && before.Length == 0) || (first == '.' && !before.Contains('.')),
            CharacterValidation.Alphanumeric => char.IsLetterOrDigit(element, 0),
            CharacterValidation.Name => char.IsLetterOrDigit(element, 0) || first is '-' or '_' or '.' || (first == ' ' && before.Length > 0 && !before.EndsWith(' ')),
            _ => true,
        };
    }

    private static string RemoveLastElement(string value)
    {
        if (value.Length == 0)
        {
            return value;
        }

        var starts = StringInfo.ParseCombiningCharacters(value);
        return value[..starts[^1]];
    }

    private void Refresh()
    {
        if (TextComponent is { } text && text.IsAlive)
        {
            bool caret = IsFocused && ((int)(World.Time.RealTime * 2f) % 2 == 0);
            text.Value = caret ? _value + "_" : _value;
        }

        if (Placeholder is { } placeholder && placeholder.IsAlive)
        {
            placeholder.Enabled = _value.Length == 0 && !IsFocused;
        }
    }
}
