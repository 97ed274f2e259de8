// The ridden bike as the chase camera's subject: its camera nodes, the gearbox speed and the real move speed.
using Redline.Engine;
using BikeController = Redline.Game.Bike.Bike;

namespace Redline.Game.Player;

public sealed class BikeCameraSubject(BikeController bike) : ICameraSubject
{
    public BikeController Bike { get; } = bike ?? throw new ArgumentNullException(nameof(bike));

    public Node? CameraTargetTransform => Bike.CameraTargetTransform;
    public Node? CameraFollowTransform => Bike.CameraFollowTransform;
    public float GearboxSpeed => Bike.transmission.currentSpeed;
    public float RealMoveSpeed => Bike.realMoveSpeed;
}
