// A value each runtime holds for itself (a setting of the run, a scene's singleton), so two runtimes in one process stay apart.
namespace Redline.Engine;

/// <summary>
/// One value per runtime. <see cref="Value"/> is the current runtime's (<see cref="Runtime.Current"/>); outside any
/// runtime it is the value of the <see cref="RunScope"/> at hand, which is where a host puts the settings it
/// parses before it builds its runtime. An inherited local (a setting) starts a new runtime with the value in force
/// where the runtime is created; the others (singletons, caches) start it empty.
/// </summary>
public sealed class RuntimeLocal<T>
{
    private readonly Func<T>? _initial;
    private readonly Func<T, T>? _inherit;

    /// <param name="initial">The value before one is set (built lazily, once per runtime or scope); default(T) when null.</param>
    /// <param name="inherit">How a new runtime takes the value in force where it is created (a copy of a mutable
    /// value); null: the new runtime starts from <paramref name="initial"/>.</param>
    public RuntimeLocal(Func<T>? initial = null, Func<T, T>? inherit = null)
    {
        _initial = initial;
        _inherit = inherit;
        Slot = LocalSlots.Register(inherit is null ? null : value => _inherit!((T)value!));
    }

    /// <summary>A local that a new runtime takes as it stands where the runtime is created (for immutable values).</summary>
    public static RuntimeLocal<T> Inherited(Func<T>? initial = null) => new(initial, static value => value);

    internal int Slot { get; }

    /// <summary>The current runtime's value, else the current scope's.</summary>
    public T Value
    {
        get => Get(Runtime.CurrentOrNull?.Locals ?? RunScope.Current.Locals);
        set => (Runtime.CurrentOrNull?.Locals ?? RunScope.Current.Locals).Set(Slot, value);
    }

    /// <summary>The value of one runtime (a component's own, whichever runtime is current).</summary>
    public T this[Runtime runtime]
    {
        get => Get(runtime.Locals);
        set => runtime.Locals.Set(Slot, value);
    }

    private T Get(LocalSlots slots)
    {
        if (slots.TryGet(Slot, out var value)) return (T)value!;
        if (_initial is null) return default!;
        var initial = _initial();
        slots.Set(Slot, initial);
        return initial;
    }
}

/// <summary>The values of the <see cref="RuntimeLocal{T}"/>s in one runtime or scope, by slot.</summary>
internal sealed class LocalSlots
{
    private static readonly object _registry = new();
    private static Func<object?, object?>?[] _inherits = new Func<object?, object?>?[16];
    private static int _count;

    private readonly object _gate = new();
    private object?[] _values = Array.Empty<object?>();
    private bool[] _set = Array.Empty<bool>();

    internal static int Register(Func<object?, object?>? inherit)
    {
        lock (_registry)
        {
            if (_count == _inherits.Length) Array.Resize(ref _inherits, _count * 2);
            _inherits[_count] = inherit;
            return _count++;
        }
    }

    public bool TryGet(int slot, out object? value)
    {
        // The arrays are replaced whole under the lock, never resized in place, so a reader on another thread sees a consistent pair.
        var set = Volatile.Read(ref _set);
        var values = _values;
        if (slot < set.Length && slot < values.Length && set[slot])
        {
            value = values[slot];
            return true;
        }
        value = null;
        return false;
    }

    public void Set(int slot, object? value)
    {
        lock (_gate)
        {
            if (slot >= _values.Length)
            {
                var size = Math.Max(slot + 1, Math.Max(16, _values.Length * 2));
                var values = new object?[size];
                var set = new bool[size];
                Array.Copy(_values, values, _values.Length);
                Array.Copy(_set, set, _set.Length);
                _values = values;
                Volatile.Write(ref _set, set);
            }
            _values[slot] = value;
            Volatile.Write(ref _set[slot], true);
        }
    }

    /// <summary>A new runtime's values: what the inherited locals hold in <paramref name="source"/>.</summary>
    public static LocalSlots InheritFrom(LocalSlots source)
    {
        var slots = new LocalSlots();
        Func<object?, object?>?[] inherits;
        int count;
        lock (_registry)
        {
            inherits = _inherits;
            count = _count;
        }
        for (var i = 0; i < count; i++)
            if (inherits[i] is { } inherit && source.TryGet(i, out var value)) slots.Set(i, inherit(value));
        return slots;
    }
}
