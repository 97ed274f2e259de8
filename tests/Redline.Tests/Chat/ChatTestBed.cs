// A headless game with the profile, the bike catalogue and the world chat, connected to an in-memory chat service.
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Content.Scenes;
using Redline.Game.Data;

namespace Redline.Tests.Chat;

internal sealed class ChatTestBed : IDisposable
{
    /// <param name="factory">The connection to use instead of the in-memory service (a real client, say).</param>
    public ChatTestBed(Action<RelayChatManager>? configure = null, Func<IChatConnectionListener, IChatConnection>? factory = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "redline-chat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        StorageFolder.Use(Folder);
        Log.ToConsole = false;
        Log.ClearRecent();
        Host = new HeadlessHost(1f / 60f);
        RelayChatManager.ConnectionFactory = factory ?? Service.Connect;
        Runtime.Build(() =>
        {
            Runtime.CreateObject(IntroScene.SaveLoadObject).AddComponent<SaveLoadSystem>();
            Runtime.CreateObject(IntroScene.BikeDatabaseObject).AddComponent<BikeDatabase>().SetCatalogue(IntroScene.Catalogue());
            Manager = RelayChatManager.Build(Runtime);
            configure?.Invoke(Manager);
        });
        Host.RunFrame();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public InMemoryChatService Service { get; } = new();
    public RelayChatManager Manager { get; private set; } = null!;
    public PlayerData Profile => SaveLoadSystem.Instance!.playerData;

    /// <summary>A box as a screen would build it.</summary>
    public UiChatBox Box(string name, bool input = true)
    {
        var box = Runtime.CreateObject(name).AddComponent<UiChatBox>();
        box.SetAnchored(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(700f, 500f));
        box.ShowInput = input;
        return box;
    }

    public void Frame() => Host.RunFrame();

    /// <summary>Frames at about the wall clock's pace (a real service answers in wall time) until the condition holds.</summary>
    public bool RunUntilLive(Func<bool> condition, TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) return false;
            Host.RunFrame();
            Thread.Sleep(8);
        }
        return true;
    }

    public static string[] Texts(UiChatBox box) => box.Lines.Select(l => l.UserName is null ? l.Text : $"{l.UserName}: {l.Text}").ToArray();

    public void Dispose()
    {
        RelayChatManager.ConnectionFactory = null;
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
