// Layering: reads the built assemblies' reference tables, so a library reaching a layer that must not see it fails here.
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Xunit;

namespace Redline.Tests.Layering;

public sealed class AssemblyReferenceTests
{
    // Each layer and the assemblies it must never reference. Raylib draws only in the desktop host, Jitter2 simulates
    // only inside the engine, the game speaks to neither, and the service (with the board it carries) runs without
    // the game.
    public static TheoryData<string, string[]> Forbidden => new()
    {
        { "Redline.Engine", ["Raylib-cs"] },
        { "Redline.Game", ["Raylib-cs", "Jitter2"] },
        { "Redline.Relay", ["Raylib-cs", "Jitter2", "Redline.Game"] },
        { "Redline.Leaderboard", ["Raylib-cs", "Jitter2", "Redline.Game"] },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_layer_references_none_of_the_libraries_kept_from_it(string layer, string[] forbidden)
    {
        var references = ReferencesOf(layer);
        Assert.Contains("System.Runtime", references);   // the table was read at all
        Assert.Empty(references.Intersect(forbidden));
    }

    [Fact]
    public void The_engine_itself_still_references_Jitter2() =>
        // Without this, a reader that found no references at all would pass every row above.
        Assert.Contains("Jitter2", ReferencesOf("Redline.Engine"));

    private static string[] ReferencesOf(string assembly)
    {
        var path = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        Assert.True(File.Exists(path), $"{path} was not built next to the tests");
        using var pe = new PEReader(File.OpenRead(path));
        var metadata = pe.GetMetadataReader();
        return metadata.AssemblyReferences.Select(h => metadata.GetString(metadata.GetAssemblyReference(h).Name)).ToArray();
    }
}
