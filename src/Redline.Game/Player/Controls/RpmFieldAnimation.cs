// The RPM field's animator: the boost power blends the boost bar's fill and glow.
using Redline.Engine;

namespace Redline.Game.Player.Controls;

public static class RpmFieldAnimation
{
    public const string FillChannel = "boostFill";
    public const string GlowChannel = "boostGlow";
    public const string BoostState = "Boost";

    private static readonly Lazy<AnimatorController> _controller = new(Create);

    /// <summary>One state: a blend on "BoostPower" from an empty, dark bar (0) to a full, glowing one (1).</summary>
    public static AnimatorController Controller => _controller.Value;

    private static AnimatorController Create()
    {
        var empty = new AnimationPose("boost empty").Value(FillChannel, 0f).Value(GlowChannel, 0f);
        // The glow holds back until the charge is well under way, then comes in quickly.
        var half = new AnimationPose("boost half").Value(FillChannel, 0.5f).Value(GlowChannel, 0.1f);
        var full = new AnimationPose("boost full").Value(FillChannel, 1f).Value(GlowChannel, 1f);
        var blend = new AnimationBlendTree(GamePlay_IO.BoostPowerParameter).Add(0f, empty).Add(0.5f, half).Add(1f, full);
        var controller = new AnimatorController("RPM Field").AddFloat(GamePlay_IO.BoostPowerParameter);
        controller.DefaultState = controller.AddState(BoostState, blend);
        return controller;
    }
}
