// Builds a scene's transition overlay: the bars, their leading edges, the logo, the animator and its clips.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Look;

namespace Redline.Game.Flow;

public static class TransitionOverlay
{
    public const string ObjectName = "Scene Transition";
    public const int BarCount = 7;
    /// <summary>Above every screen and dialog.</summary>
    public const int SortOrder = 1000;
    public const float OpenSeconds = 0.55f;
    public const float CloseSeconds = 0.6f;

    private static readonly Lazy<AnimatorController> _controller = new(CreateController);

    /// <summary>"Open" sweeps the bars out (wipe 1 → 2), "Close" sweeps them in (0 → 1) and raises the close events.</summary>
    public static AnimatorController Controller => _controller.Value;

    /// <summary>Builds the overlay of the scene being built; it starts covering the screen and opens at once.</summary>
    public static SceneTransition Build(Runtime runtime)
    {
        var root = runtime.CreateObject(ObjectName);
        var overlay = root.AddComponent<UiElement>();
        overlay.SortOrder = SortOrder;
        overlay.RaycastTarget = true;

        var bars = new UiPanel[BarCount];
        var edges = new UiPanel[BarCount];
        for (var i = 0; i < BarCount; i++)
        {
            var bar = runtime.CreateObject($"Bar {i}", root).AddComponent<UiPanel>();
            bar.CornerRadius = 0f;
            var light = i % 2 == 0;
            bar.Color = light ? UiTheme.SurfaceRaised : UiTheme.Asphalt;
            bar.GradientTo = light ? UiTheme.Asphalt : UiColor.FromRgb(0x0A0B0D);
            bar.GradientHorizontal = true;
            bars[i] = bar;
        }
        for (var i = 0; i < BarCount; i++)
        {
            var edge = runtime.CreateObject($"Edge {i}", root).AddComponent<UiPanel>();
            edge.CornerRadius = 0f;
            edge.Color = UiTheme.Accent;
            edge.GradientTo = UiTheme.AccentHover;
            edge.Size = new Vector2(16f, 2f);
            edge.Pivot = new Vector2(0.5f, 0.5f);
            edges[i] = edge;
        }
        var logo = RedlineLogo.Build(runtime, root, new Vector2(0.5f, 0.5f), Vector2.Zero, 0.8f);

        // A scene change asked from a pause panel plays over the still game.
        root.RunsWhilePaused = true;
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;
        var wipe = root.AddComponent<TransitionWipe>();
        wipe.animator = animator;
        wipe.overlay = overlay;
        wipe.bars = bars;
        wipe.edges = edges;
        wipe.logo = logo;
        var transition = root.AddComponent<SceneTransition>();
        transition.animator = animator;
        return transition;
    }

    private static AnimatorController CreateController()
    {
        var covered = new AnimationPose("covered").Value(TransitionWipe.WipeChannel, 1f);
        var open = new AnimationClip(SceneTransition.OpenState)
            .Key(0f, covered)
            // Held covered for a moment so the first frames of a new scene (its hitch) stay hidden.
            .Key(0.12f, covered)
            .Key(0.12f + OpenSeconds, new AnimationPose("gone right").Value(TransitionWipe.WipeChannel, 2f));
        var close = new AnimationClip(SceneTransition.CloseState)
            .Key(0f, new AnimationPose("gone left").Value(TransitionWipe.WipeChannel, 0f))
            .Key(CloseSeconds, new AnimationPose("closed").Value(TransitionWipe.WipeChannel, 1f))
            .Event(0f, SceneTransition.CloseStartingEvent)
            .Event(CloseSeconds, SceneTransition.CloseEndedEvent);

        var controller = new AnimatorController("Scene Transition");
        var openState = controller.BaseLayer.AddState(SceneTransition.OpenState, open);
        controller.BaseLayer.AddState(SceneTransition.CloseState, close);
        controller.DefaultState = openState;
        return controller;
    }
}
