// The kinds of value an animator parameter holds.
namespace Redline.Engine;

public enum AnimatorParameterType
{
    Bool,
    Float,
}
