// One frame of a headless drivetrain run: time, engine, gear, speeds and distance.
namespace Redline.Game.Bike.Simulation;

/// <param name="Time">Race time at the end of the frame, seconds (negative while staged before the start).</param>
/// <param name="Rpm">Engine RPM (normalised RPM × the mode's maximum RPM).</param>
/// <param name="NormalizedRpm">Engine RPM as a share of the maximum, 0..1.</param>
/// <param name="Boost">Boost power, 0..1.</param>
/// <param name="Torque">Drive torque, km/h gained per second.</param>
/// <param name="Gear">Gear counted from 0.</param>
/// <param name="Speed">Real move speed (after slip), km/h.</param>
/// <param name="RoadSpeed">Road speed before slip, km/h.</param>
/// <param name="Distance">Metres past the start line.</param>
/// <param name="Slip">Rear slip.</param>
/// <param name="WheelieTorque">Wheelie torque of this frame, nose-up positive.</param>
public readonly record struct DrivetrainSample(
    float Time, float Rpm, float NormalizedRpm, float Boost, float Torque, int Gear,
    float Speed, float RoadSpeed, float Distance, float Slip, float WheelieTorque);
