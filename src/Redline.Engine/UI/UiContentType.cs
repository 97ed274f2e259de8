// Which characters a text input accepts.
namespace Redline.Engine;

public enum UiContentType
{
    /// <summary>Any printable text.</summary>
    Standard,
    /// <summary>0-9 only (room ids).</summary>
    Digits,
    /// <summary>An optional leading minus, then digits.</summary>
    Integer,
    /// <summary>An optional leading minus, digits and one decimal point.</summary>
    Decimal,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
}
