// The gameplay controls and dashboard: fills the bike's input record from the held buttons and shows its output.
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Bike.Simulation;
using Redline.Game.Menus.Buttons;

namespace Redline.Game.Player.Controls;

/// <summary>
/// One per gameplay scene. Every frame (frame hook) it first lets the keys, the gamepad and a pilot hold the
/// on-screen buttons, then runs <see cref="InputProcess"/> and <see cref="OutputProcess"/>. The player controller
/// switches the controls on and off around falls, jump starts and the finish; the mode screens hang their
/// readouts under <see cref="OutputPanel"/> so they hide with it.
/// </summary>
public sealed class GamePlay_IO : Component
{
    public const string BoostPowerParameter = "BoostPower";
    /// <summary>Wheelie input rises at 3 a second and falls at 6 a second.</summary>
    public const float WheelieRiseRate = 3f;
    public const float WheelieFallRate = 6f;

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<GamePlay_IO?> instance = new();

    public static GamePlay_IO? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public SceneObject? RespawnButton;
    public SceneObject? InputPanel;
    public SceneObject? ManualTranmissionField;
    public PointerButton? CluthButton;
    public PointerButton? AcclerationButton;
    public PointerButton? WheelieButton;
    public UiButton? UpGearButton;
    public UiButton? DownGearButton;
    public UiChatBox? worldMessengerChatBox;
    public SceneObject? OutputPanel;
    public UiSlider? RpmSlider;
    public Animator? RpmFieldAnimator;
    public UiLabel? GearLabel;
    public UiLabel? SpeedLabel;
    public SceneObject? StartInRedLightPanel;
    /// <summary>The key legend's row for the gear presses, shown while shifting by hand.</summary>
    public SceneObject? GearsLegendRow;
    /// <summary>The key legend's row for the clutch, hidden on a bike without one.</summary>
    public SceneObject? ClutchLegendRow;
    /// <summary>The key legend's rows, top to bottom, shown or not.</summary>
    public readonly List<SceneObject> LegendRows = new();

    public bool isBikeCanInput;
    /// <summary>The bike's input record, owned here and handed to the bike by the player controller.</summary>
    public BikeInputInterface BikeInput = new();
    /// <summary>The bike's output record, attached by the player controller when the bike is built.</summary>
    public BikeOutputInterface? BikeOutput;
    public bool isGameFinished;

    /// <summary>Holds the controls like a player (the autopilot); asked once a frame.</summary>
    public IControlPilot? pilot;

    /// <summary>Told (a recorder) or asked (a replay) which controls are pressed, once a frame; see <see cref="IControlTape"/>.</summary>
    public IControlTape? controlTape;

    private bool _respawnAsked;
    private bool _gearUpAsked;
    private bool _gearDownAsked;

    /// <summary>
    /// The rider shifts: the gear-up and gear-down presses (buttons, keys, gamepad, pilot) reach the input record.
    /// Off, they are not taken at all. Set through <see cref="SetShiftByHand"/>.
    /// </summary>
    public bool ShiftByHand { get; private set; }

    /// <summary>The shift light's band of each gear of the bike ridden (<see cref="Bike.Simulation.ShiftPoints.Bands"/>).</summary>
    public ShiftBand[]? ShiftBands;

    /// <summary>Raised by the respawn button; the player controller subscribes its respawn sequence.</summary>
    public event Action? OnRespawnBtnClick;

    /// <summary>When created: publish; the game is not finished.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        isGameFinished = false;
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>Start step: the respawn button hides; the world box shows the world chat, with what arrived in the menus.</summary>
    protected override void OnFirstEnabled()
    {
        RespawnButton?.SetActive(false);
        AddUpGearAction(() => _gearUpAsked = true);
        AddDownGearAction(() => _gearDownAsked = true);
        if (worldMessengerChatBox is not null && RelayChatManager.Instance is { } chat)
        {
            chat.worldMessenger = worldMessengerChatBox;
            chat.MoveWorldMessengerCacheToChatBox();
        }
    }

    /// <summary>Each frame: an asked respawn, held keys and the pilot, then the input record, then the readouts.</summary>
    protected override void OnFrame()
    {
        if (_respawnAsked)
        {
            _respawnAsked = false;
            RaiseRespawn();
        }
        ApplyHolds();
        InputProcess();
        OutputProcess();
    }

    /// <summary>Keys, gamepad and pilot hold the on-screen buttons (only buttons that are shown can be held).</summary>
    private void ApplyHolds()
    {
        var holds = GameplayControlBindings.Read(Runtime.Input, keyboardFree: !Runtime.Ui.WantsKeyboard);
        if (pilot is not null) holds |= pilot.Holds();
        Hold(AcclerationButton, holds.Throttle);
        Hold(CluthButton, holds.Clutch);
        Hold(WheelieButton, holds.Wheelie);
        _gearUpAsked |= holds.GearUp;
        _gearDownAsked |= holds.GearDown;
    }

    private static void Hold(PointerButton? button, bool held)
    {
        if (button?.GetComponent<UiHoldButton>() is { } hold && hold.ExternalHold != held) hold.ExternalHold = held;
    }

    /// <summary>
    /// Fills <see cref="BikeInput"/> from the buttons; nothing while input is off but the gear presses, which last one
    /// frame. A gear press is taken once, at this component's next frame step, and only while shifting by hand.
    /// </summary>
    public void InputProcess()
    {
        var gears = GearsTaken();
        var pressed = new ControlHolds(IsPressed(AcclerationButton), IsPressed(CluthButton), IsPressed(WheelieButton),
            gears && _gearUpAsked, gears && _gearDownAsked);
        _gearUpAsked = false;
        _gearDownAsked = false;
        if (controlTape is not null)
        {
            var available = isBikeCanInput ? new ControlHolds(IsShown(AcclerationButton), IsShown(CluthButton), IsShown(WheelieButton), gears, gears) : ControlHolds.None;
            pressed = controlTape.Frame(pressed, available);
        }
        BikeInput.GearUp = false;
        BikeInput.GearDown = false;
        if (!isBikeCanInput) return;
        BikeInput.GearUp = pressed.GearUp;
        BikeInput.GearDown = pressed.GearDown;
        BikeInput.Acceleration = pressed.Throttle && !isGameFinished;
        BikeInput.Cluth = pressed.Clutch;
        var target = pressed.Wheelie ? 1f : 0f;
        var rate = target > BikeInput.WheelieValue ? WheelieRiseRate : WheelieFallRate;
        BikeInput.WheelieValue = SimMath.Approach(BikeInput.WheelieValue, target, rate * Time.FrameDeltaTime);
    }

    /// <summary>Gear presses count while shifting by hand with the controls on and the gear buttons' field in place.</summary>
    private bool GearsTaken() => ShiftByHand && isBikeCanInput && !isGameFinished && (ManualTranmissionField?.ActiveInHierarchy ?? true);

    /// <summary>
    /// Shifting by hand or not: shows the gear buttons and their legend row, and lets the gear presses through.
    /// The player controller calls it when it builds the bike (by hand only for a bike with a gearbox to shift).
    /// </summary>
    public void SetShiftByHand(bool byHand)
    {
        ShiftByHand = byHand;
        ManualTranmissionField?.SetActive(byHand);
        GearsLegendRow?.SetActive(byHand);
        GamePlayHud.StackLegend(this);
        _gearUpAsked = false;
        _gearDownAsked = false;
    }

    /// <summary>A button counts only while its object is shown (a hidden clutch reads released).</summary>
    private static bool IsPressed(PointerButton? button) => IsShown(button) && button!.IsPress;

    private static bool IsShown(PointerButton? button) => button is not null && button.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Copies the output record onto the readouts; they keep their values until a record is attached. A run nobody
    /// watches has nothing to read them.
    /// </summary>
    public void OutputProcess()
    {
        if (BikeOutput is not { } output || !Runtime.Presents) return;
        if (RpmSlider is not null) RpmSlider.SetValueWithoutNotify(output.RPM);
        if (GearLabel is not null) DisplayNumbers.ShowWhole(GearLabel, output.Gear + 1);
        if (SpeedLabel is not null) DisplayNumbers.ShowF0(SpeedLabel, output.Speed);
        RpmFieldAnimator?.SetFloat(BoostPowerParameter, output.BoostPower);
    }

    /// <summary>Controls and readouts shown, held buttons let go, wheelie input at half, input on.</summary>
    public void EnableBikeUI()
    {
        InputPanel?.SetActive(true);
        OutputPanel?.SetActive(true);
        Release(AcclerationButton);
        Release(CluthButton);
        Release(WheelieButton);
        BikeInput.WheelieValue = 0.5f;
        isBikeCanInput = true;
    }

    /// <summary>Controls and readouts hidden, the input record cleared, input off.</summary>
    public void DisableBikeUI()
    {
        InputPanel?.SetActive(false);
        OutputPanel?.SetActive(false);
        BikeInput.Cluth = false;
        BikeInput.Acceleration = false;
        BikeInput.GearUp = false;
        BikeInput.GearDown = false;
        Release(WheelieButton);
        BikeInput.WheelieValue = 0f;
        isBikeCanInput = false;
    }

    /// <summary>Clears a button's pressed state; fingers still on it must lift before it holds again.</summary>
    private static void Release(PointerButton? button)
    {
        if (button is null) return;
        button.GetComponent<UiHoldButton>()?.ReleaseAll();
        button.IsPress = false;
    }

    public void Enable_CluthButton() => ShowClutch(true);
    public void Disable_CluthButton() => ShowClutch(false);

    /// <summary>The clutch button and its legend row come and go together: an automatic has no clutch to name.</summary>
    private void ShowClutch(bool shown)
    {
        CluthButton?.SceneObject.SetActive(shown);
        ClutchLegendRow?.SetActive(shown);
        GamePlayHud.StackLegend(this);
    }

    public void EnableRespawnButton() => RespawnButton?.SetActive(true);

    /// <summary>
    /// Respawn button handler: the button hides, and the respawn is raised at the start of this component's next
    /// frame step, so whether a finger, a key or a script pressed it, and at which point of the frame, the
    /// respawn takes effect at the same moment of the loop (a replayed run respawns where the ridden one did).
    /// </summary>
    public void Respawn_btn_OnClick()
    {
        RespawnButton?.SetActive(false);
        _respawnAsked = true;
    }

    private void RaiseRespawn()
    {
        if (OnRespawnBtnClick is not { } handler) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"respawn listener failed: {e}"); }
        }
    }

    public void EnableStartInRedLightMessenger() => StartInRedLightPanel?.SetActive(true);
    public void DisableStartInRedLightMessenger() => StartInRedLightPanel?.SetActive(false);

    /// <summary>Hangs a node under the readouts panel, so it hides and shows with the dashboard.</summary>
    public void AddToOutputParent(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (OutputPanel is null)
        {
            Log.Warning($"the dashboard has no output panel to hold '{child.Owner.Name}'");
            return;
        }
        child.SetParent(OutputPanel.Node, worldPositionStays: false);
    }

    public void AddUpGearAction(Action action)
    {
        if (UpGearButton is not null) UpGearButton.OnClick += action;
    }

    public void AddDownGearAction(Action action)
    {
        if (DownGearButton is not null) DownGearButton.OnClick += action;
    }

    /// <summary>Shows the gear buttons for a manual gearbox, hides them for an automatic one.</summary>
    public void SetTranmissionTypeInput(TransmissionType type) => ManualTranmissionField?.SetActive(type == TransmissionType.Manual);
}
