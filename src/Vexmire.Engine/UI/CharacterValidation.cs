namespace Vexmire.Engine.UI;

/// <summary>Which characters an <see cref="InputField"/> accepts (control characters never).</summary>
public enum CharacterValidation
{
    /// <summary>Any printable character.</summary>
    None,

    /// <summary>Digits, with a leading minus.</summary>
    Integer,

    /// <summary>Digits, a leading minus and one decimal point.</summary>
    Decimal,

    /// <summary>Letters and digits of any script.</summary>
    Alphanumeric,

    /// <summary>Letters, digits, spaces (not leading or doubled), '-', '_' and '.': player names.</summary>
    Name,
}
