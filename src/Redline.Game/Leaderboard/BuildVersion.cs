// Which build of the ride a run was made with: the simulation's code and its authored tuning data.
using System.Security.Cryptography;
using Redline.Engine;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Sixteen hex digits from the module ids of the engine and the game (the compiler derives them from the code, so
/// the same source builds the same id), the names and versions of the libraries the engine uses (the physics
/// among them) and the bytes of the authored data under content/.
/// Two builds with the same value ride a record to the same bit; a server rides only records of its own build.
/// </summary>
public static class BuildVersion
{
    public const int ByteLength = 8;

    private static readonly Lazy<byte[]> _current = new(Compute);

    /// <summary>This build's version bytes.</summary>
    public static ReadOnlySpan<byte> Bytes => _current.Value;

    /// <summary>This build's version as sixteen lowercase hex digits.</summary>
    public static string Current => Convert.ToHexStringLower(_current.Value);

    private static byte[] Compute()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var assembly in new[] { typeof(Runtime).Assembly, typeof(BuildVersion).Assembly })
            hash.AppendData(assembly.ManifestModule.ModuleVersionId.ToByteArray());
        foreach (var library in typeof(Runtime).Assembly.GetReferencedAssemblies().Select(a => a.FullName).Order(StringComparer.Ordinal))
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(library));
        string root;
        try { root = ContentFolder.Path; }
        catch (DirectoryNotFoundException) { root = ""; }
        if (root.Length > 0)
        {
            var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
                .Select(f => (Relative: Path.GetRelativePath(root, f).Replace('\\', '/'), Full: f))
                .OrderBy(f => f.Relative, StringComparer.Ordinal);
            foreach (var (relative, full) in files)
            {
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(relative));
                hash.AppendData(File.ReadAllBytes(full));
            }
        }
        return hash.GetHashAndReset()[..ByteLength];
    }
}
