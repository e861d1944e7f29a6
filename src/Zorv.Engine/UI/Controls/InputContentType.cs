namespace Zorv.Engine.UI;

/// <summary>Which characters an input field accepts, and whether it hides them.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Digits, one leading minus sign and one decimal separator.</summary>
    DecimalNumber,

    /// <summary>Letters, digits and the characters allowed in an address, with one @.</summary>
    EmailAddress,

    /// <summary>Any printable character, shown as asterisks.</summary>
    Password,
}
