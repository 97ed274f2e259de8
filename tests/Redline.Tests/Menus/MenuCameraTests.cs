// The menu camera rig and its drag input: the drift back to rest, free rotation, zoom limits, the decay of a drag.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Camera;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Builds a small camera rig by hand and feeds it a simulated mouse, so each number in the checks
/// follows from the values set in the constructor. Tests change the pointer table or the wheel
/// field, and the input source passes them on in the next frame. From there TouchRotationInput
/// turns the pointer's movement into a decaying turn, and the camera applies it according to its
/// rotateType. Time moves only when a test runs frames.
/// </summary>
public sealed class MenuCameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Pointer positions by id. An entry is sent as pressed in each frame, so clearing the table is
    /// how a test lets go.
    /// </summary>
    private readonly Dictionary<int, Vector2> _pointers = new();
    private float _wheel;
    private readonly UI_EveromentCamera _camera;
    private readonly TouchRotationInput _input;
    private readonly Node _near;
    private readonly Node _far;

    public MenuCameraTests()
    {
        Log.ToConsole = false;
        var runtime = _host.Runtime;
        runtime.InputSource = input =>
        {
            foreach (var (id, p) in _pointers) input.SetPointer(id, p, true);
            input.MouseWheel = _wheel;
            input.MousePosition = new Vector2(960f, 540f);
        };
        (_camera, _input, _near, _far) = runtime.Build(() =>
        {
            var area = runtime.CreateObject("Touch Area");
            // A drag may leave the touch area, and the hold has to last until the pointer is
            // released.
            area.AddComponent<UiHoldButton>().ReleaseOnSlideOff = false;
            var pointer = area.AddComponent<PointerButton>();
            var input = area.AddComponent<TouchRotationInput>();
            input.touchPointerButton = pointer;
            input.smoothValue = 20f;

            var rig = runtime.CreateObject("Rig");
            var tilt = runtime.CreateObject("Tilt", rig);
            var bottom = runtime.CreateObject("Bottom", rig);
            var top = runtime.CreateObject("Top", rig);
            top.Node.LocalRotation = Node.FromEuler(new Vector3(40f, 0f, 0f));
            var near = runtime.CreateObject("Near", tilt);
            // Near and Far hang under the same tilt node as the eye, so zoom is a plain position
            // on the line from Z -30 (zoom 0) to Z -10 (zoom 1).
            near.Node.LocalPosition = new Vector3(0f, 0f, -10f);
            var far = runtime.CreateObject("Far", tilt);
            far.Node.LocalPosition = new Vector3(0f, 0f, -30f);
            var eye = runtime.CreateObject("Eye", tilt);
            var camera = rig.AddComponent<UI_EveromentCamera>();
            camera.input = input;
            camera.XRotate_Object = tilt.Node;
            camera.XRotate_Bottom = bottom.Node;
            camera.XRotate_Top = top.Node;
            camera.cameraTransform = eye.Node;
            camera.NearZoom_Tranform = near.Node;
            camera.FarZoom_Transform = far.Node;
            // The rest pose: yaw 90 degrees, tilt and zoom halfway. The three Keep speeds below
            // are amounts per second by which a locked view returns to it.
            camera.Original_Y_Rotation = 90f;
            camera.Original_X_RotationValue = 0.5f;
            camera.Original_ZoomValue = 0.5f;
            camera.Keep_YRotation_Speed = 30f;
            camera.Keep_XRotateValue_Speed = 0.25f;
            camera.Keep_ZoomValue_Speed = 0.2f;
            camera.Y_rotate_Speed = 20f;
            return (camera, input, near.Node, far.Node);
        });
        // Puts the rig in its rest pose before the first frame, so the tests measure from yaw 90.
        _camera.SetToOriginalRotate();
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private float Yaw => _camera.YRotation;

    /// <summary>Drags the mouse across the view for some frames, then lets go.</summary>
    private void Drag(float pixelsPerFrame, int frames)
    {
        var at = new Vector2(600f, 540f);
        // The loop runs one frame more than asked: the first only presses at the start point, so
        // 12 pixels over 20 frames move the pointer 240 pixels.
        for (var i = 0; i <= frames; i++)
        {
            _pointers[0] = at + new Vector2(pixelsPerFrame * i, 0f);
            _host.RunFrame();
        }
        _pointers.Clear();
        _host.RunFrame();
    }

    [Fact]
    public void LockedTheViewDriftsBackToRestAtItsOwnSpeedsAfterADrag()
    {
        _camera.rotateType = CameraRotateType.LockDirection;
        Drag(12f, 20);
        var left = Yaw;
        // The wrapped difference measures the turn correctly even when the yaw passes a full
        // circle. This check makes sure there is a turn to drift back from.
        Assert.True(MathF.Abs(Node.WrapSigned(left - 90f)) > 10f, $"the drag turned the rig to {left}");

        _camera.XrotateValue = 1f;
        _camera.zoomValue = 0f;
        _host.RunSeconds(0.5f);
        // A released drag keeps gliding for a moment while the input decays at smoothValue a second.
        Assert.Equal(Vector2.Zero, _input.TurnPosition);
        // Half a second at 0.25 a second takes the tilt from 1 to 0.875, and at 0.2 a second the
        // zoom from 0 to 0.1.
        Assert.InRange(_camera.XrotateValue, 0.86f, 0.9f);
        Assert.InRange(_camera.zoomValue, 0.09f, 0.11f);

        // The tilt needs about 1.5 more seconds and the zoom about 2, while the yaw can cover 120
        // degrees in this time.
        _host.RunSeconds(4f);
        Assert.InRange(MathF.Abs(Node.WrapSigned(Yaw - 90f)), 0f, 0.01f);
        Assert.Equal(0.5f, _camera.XrotateValue, 3);
        Assert.Equal(0.5f, _camera.zoomValue, 3);
    }

    [Fact]
    public void FreeTheViewStaysWhereItWasLeftUntilAScreenOpens()
    {
        _camera.rotateType = CameraRotateType.FreeRotate;
        Drag(12f, 20);
        // The glide after the release must die out before the yaw is noted, or it would pass for
        // drift.
        _host.RunSeconds(1f);
        var left = Yaw;
        _host.RunSeconds(2f);
        Assert.Equal(left, Yaw, 3);
        Assert.True(MathF.Abs(Node.WrapSigned(left - 90f)) > 10f);

        _camera.SetToOriginalRotate();
        Assert.Equal(90f, Yaw, 2);
    }

    [Theory]
    [InlineData(1.7f, -10f)]
    [InlineData(-0.4f, -30f)]
    [InlineData(0.25f, -25f)]
    public void TheZoomPlacesTheCameraBetweenTheFarAndNearPointsAndNeverBeyond(float zoom, float expectedZ)
    {
        // Free rotation keeps the locked view's drift from pulling the zoom back before it is
        // measured.
        _camera.rotateType = CameraRotateType.FreeRotate;
        // Zoom 0.25 gives -30 + 0.25 * 20 = -25, while 1.7 and -0.4 are held to the ends, at -10
        // and -30.
        _camera.SetZoomValue(zoom);
        _host.RunFrame();
        // The position is converted into the space of the eye's parent, so its Z compares directly
        // with those of Near and Far.
        var local = _camera.cameraTransform!.Parent!.Owner.Node.InverseTransformPoint(_camera.cameraTransform.Position);
        Assert.Equal(expectedZ, local.Z, 3);
        _ = _near;
        _ = _far;
    }

    [Fact]
    public void TheWheelZoomsAndTheDragTiltsWithinTheirLimits()
    {
        _camera.rotateType = CameraRotateType.FreeRotate;
        // A single frame of negative wheel must raise the zoom above its rest value of 0.5,
        // towards the near point.
        _wheel = -1f;
        _host.RunFrame();
        _wheel = 0f;
        _host.RunSeconds(1f);
        Assert.True(_camera.zoomValue > 0.5f);

        // Dragging down (screen y grows) reads as a negative vertical axis: the view climbs to the top extreme.
        var at = new Vector2(900f, 300f);
        // The drag covers 590 pixels, more than the tilt has room for, so the exact 1 below shows
        // that it stops at its limit.
        for (var i = 0; i < 60; i++)
        {
            _pointers[0] = at + new Vector2(0f, 10f * i);
            _host.RunFrame();
        }
        _pointers.Clear();
        _host.RunFrame();
        Assert.Equal(1f, _camera.XrotateValue);
    }

    [Fact]
    public void AnAnimatedCameraIsLeftAlone()
    {
        _camera.rotateType = CameraRotateType.AnimationCamera;
        // The pose is noted before a drag and a reset, neither of which may move the rig in this
        // mode; the zoom set by hand must survive both as well.
        var before = _camera.Node.Rotation;
        _camera.zoomValue = 0.9f;
        Drag(12f, 10);
        _camera.SetToOriginalRotate();
        Assert.Equal(before, _camera.Node.Rotation);
        Assert.Equal(0.9f, _camera.zoomValue);
    }
}
