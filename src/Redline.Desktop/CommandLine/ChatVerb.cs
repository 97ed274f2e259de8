// Registers `redline chat`: a chat user on the command line, to post a line and print what the channels carry.
using Redline.Game.Tools;

namespace Redline.Desktop;

internal static class ChatVerb
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() =>
        Verbs.Register("chat", ChatCommand.Usage["usage: redline ".Length..] + "   post a line to the world chat and print what its channels carry", ChatCommand.Run);
}
