// Registers `redline sound`, which renders a bike's engine sweep to a WAV file for listening.
using Redline.Game.Tools;

namespace Redline.Desktop;

internal static class SoundVerb
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() =>
        Verbs.Register("sound", SoundSweepCommand.Usage["usage: redline ".Length..] + "   render a 6 s engine sweep, idle to the limit and back", SoundSweepCommand.Run);
}
