// Marks a component type whose per-frame work only shows or sounds, so a run nobody watches can skip it.
namespace Redline.Engine;

/// <summary>
/// The main loop skips the physics-step, frame and late-frame hooks of such a component while its runtime does not
/// present (<see cref="Runtime.Presents"/>). Its created and enabled hooks still run. Put it only on what nothing
/// else reads back: a pose that no collider follows, a readout, a sound.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PresentationOnlyAttribute : Attribute;
