// A re-ride nobody watches builds nothing that only shows or sounds, signs nothing, and leaves nothing behind that a watched run would show.
using Redline.Engine;
using Redline.Game.Content.Models;
using Redline.Game.Data;
using Redline.Game.Data.Nrbf;
using Redline.Game.Tools;
using Redline.Tests.Race;
using Xunit;

namespace Redline.Tests.Leaderboard;

public sealed class UnwatchedRideTests
{
    /// <summary>
    /// Unwatched, every renderer carries the one empty mesh and every source the one silent frame, and the track has no
    /// scenery, and the profile no signing key; a watched run after it, in the same process, still draws and sounds everything (the shared caches
    /// kept nothing from the unwatched one).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_unwatched_ride_carries_no_meshes_or_clips_and_a_watched_ride_after_it_draws_and_sounds_in_full(int bike)
    {
        using (var unwatched = new GameplayTestBed(autopilot: AutopilotStyle.Race, bike: bike, presents: false))
        {
            // Through the start light and the launch, past a few gear changes.
            unwatched.Seconds(8f);
            var runtime = unwatched.Runtime;
            Assert.All(runtime.FindComponents<MeshRenderer>(includeInactive: true), r =>
                Assert.All(new[] { r.Mesh, r.LodMesh, r.ShadowMesh }, m => Assert.True(m is null || ReferenceEquals(m, ModelMeshCache.Unseen), $"{r.Name} carries {m?.Name}")));
            Assert.All(runtime.FindComponents<AudioSource>(includeInactive: true), s =>
                Assert.True(s.Clip is null || ReferenceEquals(s.Clip, HeardClip.Unheard), $"{s.Name} carries {s.Clip}"));
            Assert.DoesNotContain(runtime.Objects, o => o.Name.StartsWith("Scenery ", StringComparison.Ordinal));
            // It signs nothing: no key is read or made.
            Assert.Null(SaveLoadSystem.Instance!.Identity);
        }
        using var watched = new GameplayTestBed(autopilot: AutopilotStyle.Race, bike: bike);
        watched.Seconds(1f);
        var renderers = watched.Runtime.FindComponents<MeshRenderer>(includeInactive: true);
        Assert.Contains(renderers, r => r.Name.StartsWith("Scenery ", StringComparison.Ordinal));
        Assert.Contains(renderers, r => r.Name.StartsWith("Exhaust ", StringComparison.Ordinal));
        Assert.All(renderers, r =>
            Assert.All(new[] { r.Mesh, r.LodMesh, r.ShadowMesh }, m => Assert.False(ReferenceEquals(m, ModelMeshCache.Unseen), $"{r.Name} carries the empty mesh")));
        var sources = watched.Runtime.FindComponents<AudioSource>(includeInactive: true);
        Assert.Contains(sources, s => s.Clip is not null);
        Assert.All(sources, s => Assert.False(ReferenceEquals(s.Clip, HeardClip.Unheard), $"{s.Name} carries the silent frame"));
        Assert.NotNull(SaveLoadSystem.Instance!.Identity);
    }

    /// <summary>
    /// In a data folder of its own (not one thrown away after the run), a ride saves as the game does, watched or not:
    /// the profile on disk is the one it rides with, and every bike has its file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ride_in_a_data_folder_of_its_own_saves_its_profile_and_bike_files_watched_or_not(bool presents)
    {
        using var bed = new GameplayTestBed(autopilot: AutopilotStyle.Race, bike: 2, presents: presents);
        bed.Seconds(1f);
        var held = SaveLoadSystem.Instance!.playerData;
        Assert.Equal(SaveFileStatus.Loaded, SaveFile.Load(Path.Combine(bed.Folder, SaveLoadSystem.DefaultSaveFileName), "profile", PlayerDataFormat.Read, out var saved));
        Assert.Equal(PlayerDataFormat.Write(held), PlayerDataFormat.Write(saved!));
        Assert.Equal(2, saved!.BikeIndex);
        var bikes = BikeDatabase.Instance!;
        Assert.All(Enumerable.Range(0, bikes.bikeLists.Count), i => Assert.True(File.Exists(bikes.BackupPath(i)), $"bike {i} has no file"));
    }
}
