// The ear of the scene: spatial audio sources are faded and panned relative to this component's node.
namespace Redline.Engine;

/// <summary>
/// One listener is heard at a time: the one enabled most recently (a second one gets a warning). With no
/// listener, spatial sources play as if they were at the ear.
/// </summary>
public sealed class AudioListener : Component
{
    protected override void OnEnabled() => Runtime.Audio.AddListener(this);
    protected override void OnDisabled() => Runtime.Audio.RemoveListener(this);
}
