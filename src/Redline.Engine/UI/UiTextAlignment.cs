// Where text sits inside its label's rectangle.
namespace Redline.Engine;

public enum UiHorizontalAlignment { Left, Center, Right }

public enum UiVerticalAlignment { Top, Middle, Bottom }
