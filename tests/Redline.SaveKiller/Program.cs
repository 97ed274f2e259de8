// Saves the profile in a loop, one numbered state after another, until it is killed (the crash-safety test's child).
using Redline.Engine;
using Redline.Game.Data;
using Redline.SaveKiller;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Redline.SaveKiller <storage folder>");
    return 2;
}
StorageFolder.Use(args[0]);
Log.ToConsole = false;
using var host = new HeadlessHost();
var system = host.Runtime.Build(() => SceneObject.Create("SAVE LOAD").AddComponent<SaveLoadSystem>());
if (system.LoadStatus != SaveFileStatus.Missing)
{
    Console.Error.WriteLine($"expected a first start, got {system.LoadStatus}");
    return 1;
}
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (var n = 1; ; n++)
{
    ProfileStates.Apply(system.playerData, n);
    if (!system.Save_PlayerData()) return 1;
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
