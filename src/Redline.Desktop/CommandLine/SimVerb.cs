// Registers `redline sim`, the headless drivetrain runner used to tune the bikes.
using Redline.Game.Bike.Simulation;

namespace Redline.Desktop;

internal static class SimVerb
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() =>
        Verbs.Register("sim", DrivetrainRunner.Usage["usage: redline ".Length..] + "   run the drivetrain over a track headless and print time, speed and gear", DrivetrainRunner.Run);
}
