// The base of the game rules: the shared flags, the build of the game, and the line and finish hooks the rules override.
using Redline.Engine;
using Redline.Game.Player;

namespace Redline.Game.Race;

/// <summary>
/// One component per mode sits in the gameplay scene; <see cref="GameController"/> picks one and runs its
/// <see cref="GameRuleInitialize"/>. Every rule's frame hook runs each frame whether or not it was picked, so a
/// rule's per-frame step stays idle until flags that only its own initialisation and race set.
/// </summary>
public abstract class GameRule : Component
{
    public const string TouchStartLineLog = "GameRule.OnTouchStartLine()";

    /// <summary>Reset at initialisation; nothing else reads or sets it.</summary>
    public bool isClientReady;
    /// <summary>Online: the other player has reached the finish.</summary>
    public bool isClientFinished;
    /// <summary>The bike has entered the start-line trigger at least once.</summary>
    public bool isTouched_StartLine;
    /// <summary>This run is over.</summary>
    public bool isFinished;

    /// <summary>This device's player controller, or null while it does not exist.</summary>
    public PlayerController? playerController => GameplayInitialize.Instance?.minePlayerController;

    /// <summary>Clears the four flags and builds the game (map and player controller). Every rule's own initialisation calls this first.</summary>
    public virtual void GameRuleInitialize()
    {
        isClientReady = false;
        isClientFinished = false;
        isTouched_StartLine = false;
        isFinished = false;
        if (GameplayInitialize.Instance is { } initialize) initialize.InitializeNewGameplay();
        else Log.Error($"rule '{GetType().Name}' found no GameplayInitialize in the scene; no game was built");
    }

    /// <summary>The bike entered the start-line trigger: the first time marks it and logs.</summary>
    public virtual void OnTouchStartLine()
    {
        if (isTouched_StartLine) return;
        isTouched_StartLine = true;
        Log.Debug(TouchStartLineLog);
    }

    /// <summary>The bike entered the finish-line trigger.</summary>
    public virtual void OnTouchFinishLine() => isFinished = true;

    /// <summary>A run that ends without the finish line.</summary>
    public virtual void ProactiveFinish() => isFinished = true;

    /// <summary>Online: the other player finished.</summary>
    public virtual void OnClientFinished() => isClientFinished = true;
}
