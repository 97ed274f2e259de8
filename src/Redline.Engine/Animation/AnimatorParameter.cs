// A named input of an animator controller, with the value it starts at.
namespace Redline.Engine;

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue)
{
    public bool DefaultBool => DefaultValue != 0f;
}
