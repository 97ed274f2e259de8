// Which build of the ride a run was made with: the code that decides a ride and the tuning, bike and track data it reads.
using Redline.Engine;
using Redline.Game.Content;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Sixteen hex digits of a hash over exactly what decides a ride, and nothing else:
/// - the ride's code, named in <see cref="RideCode"/> (simulation, physics glue, bike building, track, controllers and
///   controls, race rules, the record and its replay), hashed by what its IL says;
/// - the libraries the engine uses (names and versions) and the physics library's module id;
/// - the tuning and bike data: <see cref="TuningLoader.CommonFile"/> and every file under bikes/ with the catalogue.
/// The track is built by code (in <see cref="RideCode"/>). Menus, ads, chat, online play, sound and the look are left
/// out, so a new ad text or menu keeps the board's runs valid. Two builds with the same value ride a record to the
/// same bit; a server rides only records of its own build.
/// </summary>
public static class BuildVersion
{
    public const int ByteLength = 8;

    /// <summary>The folder of content/ whose files are stamped (besides <see cref="TuningLoader.CommonFile"/>): the bikes and their catalogue.</summary>
    public const string BikesFolder = "bikes";

    /// <summary>The physics library, whose exact build is stamped too.</summary>
    public const string PhysicsLibrary = "Jitter2";

    private static readonly Lazy<byte[]> _current = new(() => For(ContentRoot()));

    /// <summary>This build's version bytes.</summary>
    public static ReadOnlySpan<byte> Bytes => _current.Value;

    /// <summary>This build's version as sixteen lowercase hex digits.</summary>
    public static string Current => Convert.ToHexStringLower(_current.Value);

    /// <summary>
    /// Works the version out on a pool thread (it reads the ride's code, a few tens of milliseconds), so the frame
    /// that seals a record at the finish line does not wait for it.
    /// </summary>
    public static void Prepare()
    {
        if (!_current.IsValueCreated) ThreadPool.QueueUserWorkItem(_ => _ = _current.Value);
    }

    /// <summary>The version of this build's code with the content folder at <paramref name="contentRoot"/> (none: code alone).</summary>
    public static byte[] For(string? contentRoot)
    {
        var hash = new Sha256();
        RideCode.AppendTo(hash);
        // The libraries the engine stands on, the physics among them: names and versions, and the physics' own module id.
        foreach (var library in typeof(Runtime).Assembly.GetReferencedAssemblies().OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(library.FullName));
            if (library.Name == PhysicsLibrary) hash.AppendData(System.Reflection.Assembly.Load(library).ManifestModule.ModuleVersionId.ToByteArray());
        }
        if (!string.IsNullOrEmpty(contentRoot))
            foreach (var relative in StampedContent(contentRoot))
            {
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(relative));
                hash.AppendData(File.ReadAllBytes(Path.Combine(contentRoot, relative)));
            }
        return hash.GetHashAndReset()[..ByteLength];
    }

    /// <summary>The stamped files of a content folder, relative with forward slashes, in the order they are hashed.</summary>
    public static IReadOnlyList<string> StampedContent(string contentRoot)
    {
        var files = new List<string>();
        if (File.Exists(Path.Combine(contentRoot, TuningLoader.CommonFile))) files.Add(TuningLoader.CommonFile);
        var bikes = Path.Combine(contentRoot, BikesFolder);
        if (Directory.Exists(bikes))
            files.AddRange(Directory.GetFiles(bikes, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/')));
        return files.Distinct().OrderBy(f => f, StringComparer.Ordinal).ToList();
    }

    private static string? ContentRoot()
    {
        try { return ContentFolder.Path; }
        catch (DirectoryNotFoundException) { return null; }
    }
}
