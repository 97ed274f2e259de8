// Checks that must run in a process of their own, with no state left by other tests: prints one result line.
using Redline.Engine;
using Redline.FreshProcess;
using Redline.Game.Race;

if (args is ["pose-hash"])
{
    Log.ToConsole = false;
    Console.Out.WriteLine(PhysicsReferenceScene.Run().Hash);
    return 0;
}
if (args is ["ride", var mode] && Enum.TryParse<GameMode>(mode, out var rideMode))
{
    Console.Out.WriteLine(SeededRide.Run(rideMode));
    return 0;
}
Console.Error.WriteLine("usage: Redline.FreshProcess pose-hash | ride <LocalTimeAttack|WheelieMode>");
return 2;
