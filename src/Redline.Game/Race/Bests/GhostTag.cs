// The ghost's name tag: a label that floats over the ghost on screen, with the rider's name and time.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Look;

namespace Redline.Game.Race.Bests;

/// <summary>
/// A label of the gameplay canvas, placed each late frame (after the camera moved) over the point above the
/// ghost's bike; hidden while that point is behind the camera or far down the track. Also carries the line that
/// says a chosen ghost was skipped, shown for a few seconds at the top of the screen.
/// </summary>
public sealed class GhostTag : Component
{
    public const string ObjectName = "Ghost Tag";
    public const string LabelName = "GhostTagLabel";
    public const string NoticeName = "GhostNoticeLabel";
    /// <summary>How long the skip line stays (seconds).</summary>
    public const float NoticeSeconds = 6f;
    /// <summary>The tag stands this high over the bike (metres) and shows up to this far away.</summary>
    public const float Height = 2.1f;
    public const float MaxDistance = 120f;

    private float _noticeLeft;

    public UiLabel? label;
    public UiLabel? notice;
    /// <summary>The node the tag follows (the ghost's bike).</summary>
    public Node? target;

    public static GhostTag Build(Runtime runtime)
    {
        var o = runtime.CreateObject(ObjectName);
        var tag = o.AddComponent<GhostTag>();
        tag.label = MenuWidgets.Label(runtime, o, LabelName, "", Vector2.Zero, Vector2.Zero, new Vector2(520f, 40f), UiTheme.FontSmall,
            UiTheme.Text.WithAlpha(230), bold: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 1f));
        tag.label.RichText = false;
        tag.label.SceneObject.SetActive(false);
        tag.notice = MenuWidgets.Label(runtime, o, NoticeName, "", new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1400f, 40f), UiTheme.FontSmall,
            UiTheme.TextMuted, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
        tag.notice.RichText = false;
        tag.notice.SceneObject.SetActive(false);
        return tag;
    }

    /// <summary>Names the ghost and starts following <paramref name="node"/>.</summary>
    public void Follow(Node node, string text)
    {
        target = node;
        if (label is not null) label.Text = text;
    }

    /// <summary>Shows a line for a few seconds.</summary>
    public void Notice(string text)
    {
        if (notice is null) return;
        notice.Text = text;
        notice.SceneObject.SetActive(true);
        _noticeLeft = NoticeSeconds;
    }

    protected override void OnLateFrame()
    {
        if (_noticeLeft > 0f && (_noticeLeft -= Time.FrameDeltaTime) <= 0f) notice?.SceneObject.SetActive(false);
        if (label is null) return;
        var shown = false;
        if (target is { } node && Camera.Main is { } camera)
        {
            var head = node.Position + new Vector3(0f, Height * Node.UnitsPerMetre, 0f);
            var canvas = Runtime.Ui.CanvasSize;
            if (camera.WorldToScreen(head, canvas) is { } at && at.Z < MaxDistance * Node.UnitsPerMetre
                && at.X >= 0f && at.X <= canvas.X && at.Y >= 0f && at.Y <= canvas.Y)
            {
                label.AnchoredPosition = new Vector2(at.X, at.Y);
                shown = true;
            }
        }
        if (label.SceneObject.ActiveSelf != shown) label.SceneObject.SetActive(shown);
    }
}
