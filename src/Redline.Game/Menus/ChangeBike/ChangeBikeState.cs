// The bike selection: every bike of the catalogue with its figures; the chosen one becomes the profile's bike.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Audio;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.ChangeBike;

/// <summary>
/// Menu state <see cref="MainState.ChangeBikeState"/>. The list is made once per menu scene, in catalogue order;
/// choosing a bike saves the profile's bike index at once and replaces the review bike. Below the list, the
/// garage and the engine bench are one tap away for the bike just chosen.
/// </summary>
public sealed class ChangeBikeState : UI_State
{
    public const string ObjectName = "ChangeBike_UI";
    public const string Title = "Change bike";

    /// <summary>The column under the header where this screen's controls go.</summary>
    public UiElement? Content;

    /// <summary>Where the bike buttons are created: a list that scrolls when the catalogue outgrows the column.</summary>
    public UiScrollList? BikesListContent;
    /// <summary>Makes the button of catalogue bike i under the list (the template the list copies).</summary>
    public Func<SceneObject, int, BikeCard>? BikeButtonUI;
    public List<UI_ButtonManager> bikesListButtonManager = new();

    private readonly List<BikeCard> _cards = new();

    public IReadOnlyList<BikeCard> Cards => _cards;

    public static ChangeBikeState Build(Runtime runtime)
    {
        // The frame's way back is this screen's own main-menu operation.
        ChangeBikeState? self = null;
        var state = BuildScreen<ChangeBikeState>(runtime, ObjectName, Title, "Choose the bike you ride in every race.", () => self?.Mainmenu_btn_OnClick());
        self = state;
        state.Content = state.Frame!.Content;

        const float shortcutHeight = 76f;
        var column = state.Content.SceneObject;
        var list = runtime.CreateObject("BikesListContent", column).AddComponent<UiScrollList>();
        list.Stretch(0f, 0f, 0f, shortcutHeight + 20f);
        list.Padding = 0f;
        list.Spacing = 14f;
        state.BikesListContent = list;

        var width = MenuScreenFrame.ColumnWidth;
        state.BikeButtonUI = (parent, index) =>
        {
            var (figures, best) = state.FiguresOf(index);
            return BikeCard.Create(runtime, parent, index, width, figures, best);
        };

        var half = (width - 16f) / 2f;
        var garage = MenuWidgets.CustomButton(runtime, column, "btn_ToGarage", "GARAGE", () => UI_Manager.Instance?.SetToGarageState());
        garage.GetComponent<UiButton>()!.SetAnchored(new Vector2(0f, 1f), Vector2.Zero, new Vector2(half, shortcutHeight));
        var bench = MenuWidgets.CustomButton(runtime, column, "btn_ToEngineBench", "ENGINE BENCH", () => UI_Manager.Instance?.SetToEngineCustomState());
        bench.GetComponent<UiButton>()!.SetAnchored(new Vector2(1f, 1f), Vector2.Zero, new Vector2(half, shortcutHeight));

        state.SceneObject.SetActive(false);
        return state;
    }

    /// <summary>Once per menu scene: the empty list, then one button per catalogue bike.</summary>
    public override void InitializeState()
    {
        bikesListButtonManager = new List<UI_ButtonManager>();
        InitializeBikeListButton();
    }

    public void InitializeBikeListButton()
    {
        var catalogue = BikeDatabase.Instance;
        if (catalogue is null || BikesListContent is null || BikeButtonUI is null)
        {
            Log.Error("the bike selection has no catalogue or list to show");
            return;
        }
        _figures = null;
        for (var i = 0; i < catalogue.bikeLists.Count; i++)
        {
            var index = i;
            var card = BikeButtonUI(BikesListContent.SceneObject, index);
            card.SceneObject.SetActive(true);
            var manager = card.button!;
            manager.SetButtonLabel(catalogue.bikeLists[i].bikeName.ToUpperInvariant());
            manager.AddOnClickAcction(() => ChangeBike_btn_OnClick(index));
            bikesListButtonManager.Add(manager);
            _cards.Add(card);
        }
    }

    public override void OnOpenUI()
    {
        base.OnOpenUI();
        // The engine bench may have changed a bike's engine mode since: the figures are measured again.
        _figures = null;
        for (var i = 0; i < _cards.Count; i++)
        {
            var (figures, best) = FiguresOf(i);
            _cards[i].ShowFigures(figures, best);
        }
        RefreshSelectedButton(SaveLoadSystem.Instance?.playerData.BikeIndex ?? 0);
    }

    /// <summary>The button at <paramref name="selectedIndex"/> is marked, every other one not.</summary>
    public void RefreshSelectedButton(int selectedIndex)
    {
        for (var i = 0; i < _cards.Count; i++) _cards[i].SetInUse(i == selectedIndex);
    }

    /// <summary>Makes a bike the profile's bike: saved at once, the review bike replaced. The bike already in use changes nothing.</summary>
    public void ChangeBike_btn_OnClick(int index)
    {
        var store = SaveLoadSystem.Instance;
        if (store is null)
        {
            Log.Error("no profile to store the bike choice in");
            return;
        }
        if (store.playerData.BikeIndex == (byte)index) return;
        store.SetBikeIndex((byte)index);
        UI_Manager.Instance?.RefreshReviewBike();
        RefreshSelectedButton(index);
        UI_SoundVFX.Instance?.PlayItemButtonAudio();
    }

    public void Mainmenu_btn_OnClick() => UI_Manager.Instance?.SetStateTo(MainState.MainmenuState);

    private List<BikeFigures>? _figures;

    /// <summary>A bike's figures and the best of the catalogue on each, worked out once per list.</summary>
    private (BikeFigures Figures, BikeFigures Best) FiguresOf(int index)
    {
        if (_figures is null)
        {
            _figures = new List<BikeFigures>();
            var catalogue = BikeDatabase.Instance;
            var library = TuningLibrary.TryLoadShared() ? TuningLibrary.Shared : null;
            if (catalogue is not null)
                foreach (var entry in catalogue.bikeLists)
                    _figures.Add(BikeFigures.Of(entry, ModelOf(entry, library), library?.bikeCommonSetting));
        }
        var figures = index < _figures.Count ? _figures[index] : BikeFigures.Unknown;
        var best = new BikeFigures("", _figures.Select(f => f.TopSpeed).DefaultIfEmpty().Max(),
            _figures.Select(f => f.PeakPower).DefaultIfEmpty().Max(), _figures.Select(f => f.PeakTorque).DefaultIfEmpty().Max());
        return (figures, best);
    }

    /// <summary>The tuning model a catalogue entry was made from: the one whose engine bench it carries.</summary>
    internal static BikeModel? ModelOf(BikeBaseInformations entry, TuningLibrary? library)
    {
        if (library is null) return null;
        foreach (var model in library.Models)
            if (ReferenceEquals(model.engineAdjustSetting, entry.engineAdjustSetting)) return model;
        return null;
    }
}
