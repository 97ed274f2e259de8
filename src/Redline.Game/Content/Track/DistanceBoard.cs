// Keeps a segment's pair of distance boards on the 100 m mark that falls inside the segment, showing its number.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// On each track segment. Segments leapfrog and are re-laid at arbitrary places, so the boards are not fixed to
/// the segment: after every move (checked in the late frame hook, cheaply) they slide along it to the one multiple
/// of <see cref="Interval"/> from <see cref="ZeroMark"/> that the segment covers, and show that distance. Marks at
/// or behind the zero mark are hidden.
/// </summary>
[PresentationOnly]
public sealed class DistanceBoard : Component
{
    private float _segmentZ = float.NaN;
    private float _zeroZ = float.NaN;
    private int _shown = int.MinValue;
    private bool _visible;

    /// <summary>What 0 m is measured from: the start-line props, which follow the start line wherever the rule puts it.</summary>
    public Node? ZeroMark;

    /// <summary>World units between marks, the segment length: one mark per segment.</summary>
    public float Interval = SegmentLength;

    /// <summary>Metres shown per interval.</summary>
    public int MetresPerInterval = 100;

    /// <summary>The board objects, moved together along the segment.</summary>
    public List<SceneObject> Boards = new();

    /// <summary>Each board's digit renderers, most significant first (<see cref="DistanceBoardMesh.MaxDigits"/> a board).</summary>
    public List<MeshRenderer[]> Digits = new();

    /// <summary>The distance shown now in metres, or 0 while the boards are hidden.</summary>
    public int ShownMetres => _visible ? _shown : 0;

    protected override void OnFirstEnabled() => Refresh(force: true);

    protected override void OnLateFrame() => Refresh(force: false);

    /// <summary>Places the boards for the segment's current position (also called by the map after it lays the track out).</summary>
    public void Refresh(bool force)
    {
        var segmentZ = Node.Position.Z;
        var zeroZ = ZeroMark?.Position.Z ?? StartLineZ;
        if (!force && segmentZ == _segmentZ && zeroZ == _zeroZ) return;
        _segmentZ = segmentZ;
        _zeroZ = zeroZ;
        if (!(Interval > 0f) || !float.IsFinite(segmentZ) || !float.IsFinite(zeroZ)) return;

        // The first mark at or after the segment's root, and its place along the segment.
        var index = (int)MathF.Ceiling((segmentZ - zeroZ) / Interval - 1e-4f);
        var local = zeroZ + index * Interval - segmentZ;
        var metres = index * MetresPerInterval;
        var visible = index > 0;
        _visible = visible;
        foreach (var board in Boards)
        {
            var p = board.Node.LocalPosition;
            board.Node.LocalPosition = new Vector3(p.X, p.Y, local);
            if (board.ActiveSelf != visible) board.SetActive(visible);
        }
        if (!visible || metres == _shown) return;
        _shown = metres;
        foreach (var digits in Digits) ShowNumber(digits, metres);
    }

    /// <summary>Lays a number out on a board's digit renderers; unused places show nothing.</summary>
    private static void ShowNumber(MeshRenderer[] digits, int value)
    {
        var count = 1;
        for (var rest = value / 10; rest > 0 && count < digits.Length; rest /= 10) count++;
        var place = value;
        for (var i = count - 1; i >= 0; i--)
        {
            var (position, scale) = DistanceBoardMesh.DigitPlace(count, i);
            var renderer = digits[i];
            renderer.Mesh = DistanceBoardMesh.Digit(place % 10);
            renderer.Node.LocalPosition = position;
            renderer.Node.LocalScale = new Vector3(scale, scale, 1f);
            place /= 10;
        }
        for (var i = count; i < digits.Length; i++) digits[i].Mesh = null;
    }
}
