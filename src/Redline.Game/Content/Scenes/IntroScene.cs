// Builds scene 0, the intro: the long-lived singletons on the first start, the title card and the transition.
using Redline.Engine;
using Redline.Game.Ads;
using Redline.Game.Audio;
using Redline.Game.Bike.Building;
using Redline.Game.Bike.Simulation;
using Redline.Game.Chat;
using Redline.Game.Data;
using Redline.Game.Flow;
using Redline.Game.Online;
using Redline.Game.Race;

namespace Redline.Game.Content.Scenes;

/// <summary>
/// On the first load: the profile store, the bike catalogue (from the tuning data), the interface sounds, the
/// start parameters, the room connector and the in-room protocol, the ad pacing and the game thread, in that
/// order, all surviving scene loads; the game thread then runs the start-up steps on
/// its first frame and opens the menus 4.5 s later. Loaded again later, the intro reuses them and the game
/// thread starts the intro over.
/// </summary>
public static class IntroScene
{
    public const string SaveLoadObject = "SAVE LOAD SYSTEM";
    public const string BikeDatabaseObject = "BIKE DATABASE";


    public static void Build(Runtime runtime)
    {
        var restart = GameThread.Instance;
        if (restart is null)
        {
            runtime.CreateObject(SaveLoadObject).AddComponent<SaveLoadSystem>();
            var catalogue = runtime.CreateObject(BikeDatabaseObject).AddComponent<BikeDatabase>();
            catalogue.SetCatalogue(Catalogue());
            if (UI_SoundVFX.Instance is null) UI_SoundVFX.Build(runtime);
            GamePlayInit.Build(runtime);
            RelayConnector.Build(runtime);
            InRoomFunction.Build(runtime);
            RelayChatManager.Build(runtime);
            PromoManager.Build(runtime);
            GameThread.Build(runtime);
        }

        IntroShowroom.Build(runtime);
        IntroTitleCard.Build(runtime);
        TransitionOverlay.Build(runtime);

        restart?.StartIntro();
    }

    /// <summary>One catalogue entry per bike model of the tuning data; none (logged) when the data is refused.</summary>
    public static IEnumerable<BikeBaseInformations> Catalogue()
    {
        if (!TuningLibrary.TryLoadShared()) return Array.Empty<BikeBaseInformations>();
        return TuningLibrary.Shared.Models.Select(m => BikeBaseInformations.FromModel(m, BikeTemplates.TemplateName(m))).ToList();
    }
}
