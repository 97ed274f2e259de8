// Save files as the standard serializer writes them for another program's library.
#pragma warning disable SYSLIB0011, SYSLIB0050 // the standard serializer, used here only to write test files
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Redline.Tests.Data.OtherWriter;

internal static class OtherWriterFiles
{
    /// <summary>The library another build of the game writes its classes under.</summary>
    public const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static byte[] Write(object graph, Func<string, string>? rename = null)
    {
        var formatter = new BinaryFormatter { Binder = new Names(rename ?? (n => n)) };
        using var stream = new MemoryStream();
        formatter.Serialize(stream, graph);
        return stream.ToArray();
    }

    /// <summary>Our classes under their bare names in <see cref="Library"/>, and lists of them named to match.</summary>
    private sealed class Names(Func<string, string> rename) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = null;
            typeName = null;
            if (serializedType.Namespace == typeof(PlayerData).Namespace)
            {
                assemblyName = Library;
                typeName = rename(serializedType.Name);
            }
            else if (serializedType.IsGenericType && serializedType.GetGenericTypeDefinition() == typeof(List<>)
                     && serializedType.GetGenericArguments()[0] is { } item && item.Namespace == typeof(PlayerData).Namespace)
            {
                assemblyName = typeof(List<>).Assembly.FullName;
                typeName = $"System.Collections.Generic.List`1[[{rename(item.Name)}, {Library}]]";
            }
        }

        public override Type BindToType(string assemblyName, string typeName) => throw new NotSupportedException("tests only write");
    }
}
