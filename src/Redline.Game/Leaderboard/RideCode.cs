// The code that decides a ride, by name, and a hash of what it does (its IL with every reference spelled out).
using System.Reflection;
using System.Reflection.Emit;
using System.Text;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Which types a ride runs through: the engine (main loop, scene graph, physics glue, curves, input and control model,
/// the portable maths) and the game's simulation, bike building, track, player controllers and controls, race rules
/// and the record and its replay. Menus, ads, chat, online play, the camera, sound and the drawn look are not among
/// them, so changing those leaves recorded runs valid. The hash covers each type's name, base, fields and the IL of
/// its methods, where metadata tokens are replaced by the names they stand for: a token is an index that shifts when
/// unrelated code is added, a name is what the code means.
/// </summary>
public static class RideCode
{
    /// <summary>Every type in these namespaces (not their sub-namespaces) is stamped.</summary>
    public static readonly IReadOnlyList<string> Namespaces =
    [
        "Redline.Engine",
        "Redline.Game.Bike", "Redline.Game.Bike.Simulation", "Redline.Game.Bike.Building",
        "Redline.Game.Content.Models", "Redline.Game.Content.Track",
        "Redline.Game.Data",
        "Redline.Game.Player", "Redline.Game.Player.Controls",
        "Redline.Game.Race", "Redline.Game.Race.Map", "Redline.Game.Race.TimeAttack", "Redline.Game.Race.Wheelie",
    ];

    /// <summary>Single types stamped from namespaces that otherwise hold menus, tools or the service's side.</summary>
    public static readonly IReadOnlyList<string> Types =
    [
        "Redline.Game.GameBootstrap",
        "Redline.Game.Content.ContentLoader", "Redline.Game.Content.TuningLoader", "Redline.Game.Content.Scenes.GameplayScene",
        "Redline.Game.Leaderboard.RunTape", "Redline.Game.Leaderboard.RunTapeFormat", "Redline.Game.Leaderboard.RunTapeRecorder",
        "Redline.Game.Leaderboard.RunReplay", "Redline.Game.Leaderboard.RunLimits",
        "Redline.Game.Tools.PlayCommand",
    ];

    /// <summary>Types of the stamped namespaces that only show or sound the ride: the camera, the dashboard's looks, the result card.</summary>
    public static readonly IReadOnlyList<string> Excluded =
    [
        "Redline.Game.Player.BikeCameraSubject", "Redline.Game.Player.CameraController", "Redline.Game.Player.CameraRig",
        "Redline.Game.Player.CameraSide", "Redline.Game.Player.WindNoise",
        "Redline.Game.Player.Controls.BoostGauge", "Redline.Game.Player.Controls.RpmFieldAnimation", "Redline.Game.Player.Controls.WheelieMeter",
        "Redline.Game.Player.Controls.InputDeviceLook", "Redline.Game.Player.Controls.ChatSlotVisibility",
        "Redline.Game.Race.ResultReveal", "Redline.Game.Race.ResultScreen", "Redline.Game.Race.LocalResultCanvas",
    ];

    /// <summary>The stamped types of the engine and the game, in the order they are hashed.</summary>
    public static IEnumerable<Type> StampedTypes() =>
        new[] { typeof(Engine.Runtime).Assembly, typeof(RideCode).Assembly }
            .SelectMany(LoadableTypes)
            .Where(IsStamped)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    public static bool IsStamped(Type type)
    {
        var outer = type;
        while (outer.DeclaringType is { } declaring) outer = declaring;
        var name = outer.FullName ?? "";
        return (Namespaces.Contains(outer.Namespace ?? "") || Types.Contains(name)) && !Excluded.Contains(name);
    }

    /// <summary>Adds the stamped code to a hash.</summary>
    public static void AppendTo(Sha256 hash)
    {
        foreach (var type in StampedTypes()) AppendType(hash, type);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static void AppendType(Sha256 hash, Type type)
    {
        var text = new StringBuilder();
        text.Append("type ").Append(type.FullName).Append(" : ").Append(type.BaseType?.FullName).Append('\n');
        foreach (var field in type.GetFields(Declared).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            text.Append("field ").Append(field.FieldType.FullName).Append(' ').Append(field.Name).Append(' ').Append((int)field.Attributes);
            if (field.IsLiteral) text.Append(" = ").Append(Convert.ToString(field.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture));
            text.Append('\n');
        }
        Append(hash, text);
        var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared))
            .Select(m => (Method: m, Signature: (m.IsStatic ? "static " : "") + m))
            .OrderBy(m => m.Signature, StringComparer.Ordinal);
        foreach (var (method, signature) in methods)
        {
            text.Append("method ").Append(signature).Append('\n');
            AppendBody(text, method);
            Append(hash, text);
        }
    }

    private static void Append(Sha256 hash, StringBuilder text)
    {
        hash.AppendData(Encoding.UTF8.GetBytes(text.ToString()));
        text.Clear();
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => f.GetValue(null)).OfType<OpCode>().ToDictionary(o => o.Value);

    /// <summary>The method's IL, opcode by opcode, with every token written as the name of what it refers to.</summary>
    private static void AppendBody(StringBuilder text, MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { il = null; }
        if (il is null) return;
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            short value = il[at++];
            if (value == 0xFE && at < il.Length) value = (short)(0xFE00 | il[at++]);
            if (!OpCodesByValue.TryGetValue(value, out var op))
            {
                text.Append("?").Append(value).Append(' ');
                continue;
            }
            text.Append(op.Name).Append(' ');
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    text.Append(il[at]).Append(' ');
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    text.Append(BitConverter.ToInt16(il, at)).Append(' ');
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    text.Append(BitConverter.ToInt64(il, at)).Append(' ');
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    var count = BitConverter.ToInt32(il, at);
                    text.Append(Convert.ToHexString(il, at, 4 + 4 * count)).Append(' ');
                    at += 4 + 4 * count;
                    break;
                case OperandType.InlineString:
                    text.Append('"').Append(Resolve(() => module.ResolveString(BitConverter.ToInt32(il, at)))).Append("\" ");
                    at += 4;
                    break;
                case OperandType.InlineSig:
                    text.Append(Resolve(() => Convert.ToHexString(module.ResolveSignature(BitConverter.ToInt32(il, at))))).Append(' ');
                    at += 4;
                    break;
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, at);
                    text.Append(Resolve(() => Describe(module.ResolveMember(token, typeArgs, methodArgs)))).Append(' ');
                    at += 4;
                    break;
                default: // InlineI, ShortInlineR, InlineBrTarget
                    text.Append(BitConverter.ToInt32(il, at)).Append(' ');
                    at += 4;
                    break;
            }
        }
        text.Append('\n');
    }

    private static string Describe(MemberInfo? member) => member switch
    {
        null => "null",
        Type type => type.FullName ?? type.Name,
        _ => (member.DeclaringType?.FullName ?? "") + "::" + member,
    };

    private static string Resolve(Func<string> resolve)
    {
        try { return resolve(); }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or TypeLoadException)
        {
            return "unresolved";
        }
    }
}
