// Which per-frame hooks a component type overrides, so the main loop skips the hundreds that override none.
using System.Collections.Concurrent;
using System.Reflection;

namespace Redline.Engine;

[Flags]
internal enum LoopHooks : byte
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
    /// <summary>The type is <see cref="PresentationOnlyAttribute"/>: its hooks are skipped while nothing is presented.</summary>
    PresentationOnly = 8,
    /// <summary>The type hears trigger or collision reports: the others are not handed each step's reports.</summary>
    PhysicsReports = 16,
}

internal static class LoopHookTable
{
    /// <summary>
    /// Keyed by the concrete type, so the reflection in Find is paid about once per component class
    /// rather than per instance.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, LoopHooks> ByType = new();

    public static LoopHooks Of(Type type) => ByType.GetOrAdd(type, Find);

    private static LoopHooks Find(Type type)
    {
        var hooks = LoopHooks.None;
        if (Overrides(type, "OnPhysicsStep")) hooks |= LoopHooks.PhysicsStep;
        if (Overrides(type, "OnFrame")) hooks |= LoopHooks.Frame;
        if (Overrides(type, "OnLateFrame")) hooks |= LoopHooks.LateFrame;
        if (type.IsDefined(typeof(PresentationOnlyAttribute), inherit: true)) hooks |= LoopHooks.PresentationOnly;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider)) || Overrides(type, "OnTriggerStay", typeof(Collider))
            || Overrides(type, "OnTriggerLeave", typeof(Collider)) || Overrides(type, "OnCollision", typeof(Collision)))
            hooks |= LoopHooks.PhysicsReports;
        return hooks;
    }

    private static bool Overrides(Type type, string hook, params Type[] parameters) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic, parameters)?.DeclaringType != typeof(Component);
}
