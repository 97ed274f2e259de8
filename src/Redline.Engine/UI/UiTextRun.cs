// One stretch of text in a single look, as the rich-text parser produces it.
namespace Redline.Engine;

/// <param name="Text">The characters, markup removed.</param>
/// <param name="Style">Bold and italic, added to the label's own style.</param>
/// <param name="Color">The colour of a &lt;color&gt; tag, or null for the label's colour.</param>
/// <param name="Size">The size of a &lt;size&gt; tag in reference pixels, or null for the label's size.</param>
public readonly record struct UiTextRun(string Text, UiFontStyle Style = UiFontStyle.Regular, UiColor? Color = null, float? Size = null);
