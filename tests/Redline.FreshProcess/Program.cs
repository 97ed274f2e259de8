// Checks that must run in a process of their own, with no state left by other tests: prints one result line.
using Redline.Engine;
using Redline.FreshProcess;

if (args is ["pose-hash"])
{
    Log.ToConsole = false;
    Console.Out.WriteLine(PhysicsReferenceScene.Run().Hash);
    return 0;
}
Console.Error.WriteLine("usage: Redline.FreshProcess pose-hash");
return 2;
