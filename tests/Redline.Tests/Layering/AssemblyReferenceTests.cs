// Layering: reads the built assemblies' reference tables, so a library reaching a layer that must not see it fails here.
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Xunit;

namespace Redline.Tests.Layering;

public sealed class AssemblyReferenceTests
{
    // Each layer and the assemblies it must never reference. Raylib draws only in the desktop host, Jitter2 simulates
    // only inside the engine, the game speaks to neither and reaches the service through its client alone, and the
    // service (with the board it carries) runs without the game.
    public static TheoryData<string, string[]> Forbidden => new()
    {
        { "Redline.Engine", ["Raylib-cs"] },
        { "Redline.Game", ["Raylib-cs", "Jitter2", "Redline.Relay.Server", "Redline.Leaderboard", "Redline.Verifier"] },
        { "Redline.Relay.Protocol", ["Redline.Relay.Client", "Redline.Relay.Server", "Redline.Game"] },
        { "Redline.Relay.Client", ["Redline.Relay.Server", "Redline.Leaderboard", "Redline.Game"] },
        { "Redline.Relay.Server", ["Raylib-cs", "Jitter2", "Redline.Game", "Redline.Relay.Client"] },
        { "Redline.Leaderboard", ["Raylib-cs", "Jitter2", "Redline.Game"] },
    };

    // What a project's build carries at all, read from its restore output, so a reference nothing uses yet counts
    // too: the game and the client carry no server, no board store and none of their packages.
    public static TheoryData<string, string[]> ForbiddenInBuild => new()
    {
        { "Redline.Game", ServerSide },
        { "Redline.Relay.Client", ServerSide },
    };

    private static readonly string[] ServerSide =
    [
        "Redline.Relay.Server", "Redline.Leaderboard", "Redline.Verifier", "Microsoft.Data.Sqlite", "StackExchange.Redis",
        "Microsoft.AspNetCore.SignalR.StackExchangeRedis", "Microsoft.AspNetCore.App",
    ];

    [Theory]
    [MemberData(nameof(ForbiddenInBuild))]
    public void A_project_s_build_carries_none_of_the_server_side(string project, string[] forbidden)
    {
        var carried = CarriedBy(project);
        Assert.Contains("Redline.Relay.Protocol", carried);   // the restore output was read at all
        Assert.Empty(carried.Intersect(forbidden));
    }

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

    /// <summary>Every package, project and shared framework the project's restore took in, transitively.</summary>
    private static string[] CarriedBy(string project)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Redline.sln"))) root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        var assets = Path.Combine(root, "src", project, "obj", "project.assets.json");
        Assert.True(File.Exists(assets), $"{assets} is missing: restore the solution first");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(assets));
        var libraries = json.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]);
        var frameworks = json.RootElement.GetProperty("project").GetProperty("frameworks").EnumerateObject()
            .SelectMany(f => f.Value.TryGetProperty("frameworkReferences", out var refs) ? refs.EnumerateObject().Select(r => r.Name) : []);
        return libraries.Concat(frameworks).Distinct().ToArray();
    }

    private static string[] ReferencesOf(string assembly)
    {
        var path = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        Assert.True(File.Exists(path), $"{path} was not built next to the tests");
        using var pe = new PEReader(File.OpenRead(path));
        var metadata = pe.GetMetadataReader();
        return metadata.AssemblyReferences.Select(h => metadata.GetString(metadata.GetAssemblyReference(h).Name)).ToArray();
    }
}
