// The full-screen transition of a scene: its "Open" and "Close" animations and the work bound to the close.
using Redline.Engine;

namespace Redline.Game.Flow;

/// <summary>
/// One per scene, on the transition overlay (<see cref="TransitionOverlay.Build"/>). The overlay's animator
/// plays "Open" when the scene starts; "Close" raises <see cref="OnCloseSceneStart"/> as it begins and
/// <see cref="OnCloseSceneEnd"/> once it covers the screen, through its clip events. A scene change binds its
/// work to the two events and plays the close (<see cref="CloseSceneWith"/>).
/// </summary>
public sealed class SceneTransition : Component
{
    public const string OpenState = "Open";
    public const string CloseState = "Close";
    public const string CloseStartingEvent = "CloseSceneStarting";
    public const string CloseEndedEvent = "CloseSceneEnded";

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<SceneTransition?> instance = new();
    private bool _awaitingStart;
    private bool _awaitingEnd;

    public static SceneTransition? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    /// <summary>The overlay's animator (set by the overlay builder).</summary>
    public Animator? animator;

    public event Action? OnCloseSceneStart;
    public event Action? OnCloseSceneEnd;

    /// <summary>The close has begun and not yet covered the screen.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>When created: publish and listen to the overlay animation's events.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        if (animator is not null) animator.EventRaised += OnAnimationEvent;
        else Log.Warning($"scene transition on '{Name}' has no animator; scene changes will not be animated");
    }

    protected override void OnDestroyed()
    {
        if (animator is not null) animator.EventRaised -= OnAnimationEvent;
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>
    /// Each close raises its start and its end once: a close replayed before it finished leaves a stale start
    /// event behind in the animator, which must not run the new close's work twice.
    /// </summary>
    private void OnAnimationEvent(string name)
    {
        if (name == CloseStartingEvent && _awaitingStart)
        {
            _awaitingStart = false;
            CloseSceneStarting();
        }
        else if (name == CloseEndedEvent && _awaitingEnd && !_awaitingStart)
        {
            _awaitingEnd = false;
            CloseSceneEnded();
        }
    }

    /// <summary>Removes every listener from both events.</summary>
    public void ResetEvent()
    {
        OnCloseSceneStart = null;
        OnCloseSceneEnd = null;
    }

    /// <summary>Raises <see cref="OnCloseSceneStart"/>; the close animation calls it when it begins.</summary>
    public void CloseSceneStarting()
    {
        IsClosing = true;
        Raise(OnCloseSceneStart, nameof(OnCloseSceneStart));
    }

    /// <summary>Raises <see cref="OnCloseSceneEnd"/>; the close animation calls it when it has covered the screen.</summary>
    public void CloseSceneEnded()
    {
        IsClosing = false;
        Raise(OnCloseSceneEnd, nameof(OnCloseSceneEnd));
    }

    public void PlayOpenTransition() => Play(OpenState);

    public void PlayCloseTransition() => Play(CloseState);

    /// <summary>
    /// The scene change behind the transition: clear both events, bind the work to run when the overlay
    /// starts closing and when it has closed, then play the close.
    /// </summary>
    public void CloseSceneWith(Action? atCloseStart, Action atCloseEnd)
    {
        ResetEvent();
        if (atCloseStart is not null) OnCloseSceneStart += atCloseStart;
        OnCloseSceneEnd += atCloseEnd;
        PlayCloseTransition();
    }

    /// <summary>
    /// <see cref="CloseSceneWith"/> on the current scene's transition; a scene without one still changes,
    /// at once and with a log line, so a missing overlay never strands the player.
    /// </summary>
    public static void ChangeScene(Action? atCloseStart, Action atCloseEnd)
    {
        if (Instance is { } transition && transition.animator is not null && transition.IsActiveAndEnabled)
        {
            transition.CloseSceneWith(atCloseStart, atCloseEnd);
            return;
        }
        Log.Warning("no scene transition in this scene; changing scene without it");
        atCloseStart?.Invoke();
        atCloseEnd();
    }

    private void Play(string state)
    {
        if (animator is null)
        {
            Log.Warning($"scene transition on '{Name}' cannot play \"{state}\" without an animator");
            if (state == CloseState)
            {
                CloseSceneStarting();
                CloseSceneEnded();
            }
            return;
        }
        if (state == CloseState)
        {
            _awaitingStart = true;
            _awaitingEnd = true;
        }
        animator.Play(state);
    }

    private void Raise(Action? handler, string what)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"scene transition {what} listener failed: {e}"); }
        }
    }
}
