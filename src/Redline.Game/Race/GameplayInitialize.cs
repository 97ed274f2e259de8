// Builds one game in the gameplay scene: the map from its template, and this device's player controller.
using Redline.Engine;
using Redline.Game.Online;
using Redline.Game.Player;
using Redline.Game.Race.Map;

namespace Redline.Game.Race;

/// <summary>
/// One per gameplay scene. The rule's initialisation calls <see cref="InitializeNewGameplay"/> (through the base
/// <see cref="GameRule.GameRuleInitialize"/>); everything built is a child of this component's object, so one call
/// of <see cref="DestroyAll_Initialized_Object"/> takes a game down again.
/// </summary>
public sealed class GameplayInitialize : Component
{
    public const string LocalPlayerControllerTemplate = PlayerTemplates.LocalPlayerController;
    public const string NetworkPlayerControllerTemplate = PlayerTemplates.NetworkPlayerController;
    public const string OtherPlayerLog = "OnOtherPlayerInstanced()";

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<GameplayInitialize?> instance = new();

    public static GameplayInitialize? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    /// <summary>Map template names in the resource store, indexed by <see cref="GamePlayInit.mapIndex"/>.</summary>
    public List<string> MapObjectLists = new();
    public SceneObject? MapObject;
    public SceneObject? MinePlayerObject;
    public SceneObject? OtherPlayerObject;
    public bool isGamePlay_Initialized;
    /// <summary>Online: whether this device is the room's master client (the room connector sets it).</summary>
    public bool isMasterClient = true;

    public MapInformations? mapInformation => Alive(MapObject)?.GetComponent<MapInformations>();
    public PlayerController? minePlayerController => Alive(MinePlayerObject)?.GetComponent<PlayerController>();
    public PlayerController? clientPlayerController => Alive(OtherPlayerObject)?.GetComponent<PlayerController>();

    private static SceneObject? Alive(SceneObject? o) => o is { IsDestroyed: false } ? o : null;

    /// <summary>When created: publish; nothing is built yet.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        isGamePlay_Initialized = false;
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>Builds the game: the old one taken down first if there is one, then the map and the player controller.</summary>
    public void InitializeNewGameplay()
    {
        if (isGamePlay_Initialized) DestroyAll_Initialized_Object();
        MapInstantiate();
        PlayerInstantiate();
        isGamePlay_Initialized = true;
    }

    /// <summary>Destroys every object built under this one (at the end of the frame) and forgets them.</summary>
    public void DestroyAll_Initialized_Object()
    {
        foreach (var child in Node.Children) child.Owner.Destroy();
        MapObject = null;
        MinePlayerObject = null;
        OtherPlayerObject = null;
        isGamePlay_Initialized = false;
    }

    /// <summary>
    /// Builds map <see cref="GamePlayInit.mapIndex"/> at the origin under this object, hands its segments to the
    /// track recycler, stands the start line on the map's start node and hangs the line decorations on the lines.
    /// </summary>
    public void MapInstantiate()
    {
        var index = GamePlayInit.Instance?.mapIndex ?? 0;
        if (MapObjectLists.Count == 0)
        {
            Log.Error("the gameplay scene lists no map templates; the game has no track");
            return;
        }
        if (index < 0 || index >= MapObjectLists.Count)
        {
            Log.Warning($"map index {index} is not one of the {MapObjectLists.Count} maps; map 0 is built");
            index = 0;
        }
        var map = Runtime.Resources.Instantiate(MapObjectLists[index], SceneObject);
        if (map is null) return;
        MapObject = map;
        map.Node.Position = System.Numerics.Vector3.Zero;

        var information = map.GetComponent<MapInformations>();
        if (information is null)
        {
            Log.Error($"map \"{MapObjectLists[index]}\" has no MapInformations; it has no start line or spawn points");
            return;
        }
        information.MapInitialize();

        var controller = GameController.Instance;
        if (controller is null)
        {
            Log.Error("no GameController in the gameplay scene; the map's lines are not placed");
            return;
        }
        if (information.StartLineTransform is { } startNode) controller.SetStartLineTransform(startNode);
        if (information.StartLineProps is { } startProps) controller.AddToStartLineParent(startProps.Node);
        if (information.FinishLineProps is { } finishProps)
        {
            controller.AddToFinishLineParent(finishProps.Node);
            var local = finishProps.Node.LocalPosition;
            // Wherever the rule later puts the finish line, its gantry stands exactly on it along the track.
            finishProps.Node.LocalPosition = local with { Z = 0f };
        }
    }

    /// <summary>
    /// Creates this device's player controller. Online: the networked controller, created through the room
    /// service (so it also exists on the other device) at this device's spawn node, the master's or the other
    /// player's; the other player's controller, if it already came, is built now too. Local: the local controller
    /// under this object, which moves itself to the spawn node.
    /// </summary>
    public void PlayerInstantiate()
    {
        var init = GamePlayInit.Instance;
        if (init is not null && init.NetworkType() == GameplayNetworkType.Online)
        {
            var room = RoomService.For(Runtime);
            isMasterClient = room.IsMasterClient;
            var map = mapInformation;
            var spawn = isMasterClient ? map?.MasterInitializeTransform : map?.ClientInitializeTransform;
            if (spawn is null) Log.Warning("the map has no spawn node for this player; the controller starts at the origin");
            var at = spawn?.Position ?? System.Numerics.Vector3.Zero;
            MinePlayerObject = room.Instantiate(NetworkPlayerControllerTemplate, at, SceneObject)
                // Out of the room already (the service went away): the player still rides, alone, and the time cap ends the game.
                ?? Runtime.Resources.Instantiate(NetworkPlayerControllerTemplate, SceneObject, at, System.Numerics.Quaternion.Identity);
            room.SpawnRemoteObjects();
            return;
        }
        MinePlayerObject = Runtime.Resources.Instantiate(LocalPlayerControllerTemplate, SceneObject);
    }

    /// <summary>The other player's controller started on this device: it is placed at the other player's spawn node.</summary>
    public void OnOtherPlayerInstanced(SceneObject otherPlayerObject)
    {
        ArgumentNullException.ThrowIfNull(otherPlayerObject);
        Log.Info(OtherPlayerLog);
        OtherPlayerObject = otherPlayerObject;
        var map = mapInformation;
        var spawn = isMasterClient ? map?.ClientInitializeTransform : map?.MasterInitializeTransform;
        if (spawn is null)
        {
            Log.Warning("the map has no spawn node for the other player; the controller stays where it was created");
            return;
        }
        otherPlayerObject.Node.Position = spawn.Position;
        otherPlayerObject.Node.Rotation = spawn.Rotation;
    }
}
