// The font faces text can be drawn in; rich text combines bold and italic.
namespace Redline.Engine;

[Flags]
public enum UiFontStyle
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}
