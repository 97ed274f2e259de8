// Carries the application from the intro into the menus and between menus and gameplay.
using System.Collections;
using Redline.Engine;
using Redline.Game.Data;

namespace Redline.Game.Flow;

/// <summary>
/// One per application, on the intro scene's object named "GAME THREAD", which survives every scene load.
/// The menu and gameplay scenes look for that object and go back to the intro when it is missing
/// (<see cref="IsRunning"/>). <see cref="threadState"/> says which menu to open after a game.
/// </summary>
public sealed class GameThread : Component
{
    public const string ObjectName = "GAME THREAD";
    public const int FrameRate = 60;
    public const float IntroSeconds = 4.5f;

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<GameThread?> instance = new();
    private TimedSequence? _intro;
    private bool _duplicate;

    public static GameThread? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public ThreadState threadState;

    /// <summary>Game time when the intro's wait began (its first frame), or null before.</summary>
    public float? IntroStartedAt { get; private set; }

    /// <summary>0 at the intro's first frame, 1 when the menus load; for the intro's loading bar.</summary>
    public float IntroProgress => IntroStartedAt is { } start ? Math.Clamp((Time.Time - start) / IntroSeconds, 0f, 1f) : 0f;

    /// <summary>Whether the application went through the intro: an object named "GAME THREAD" is active.</summary>
    public static bool IsRunning(Runtime runtime) => runtime.Find(ObjectName) is not null;

    /// <summary>Builds the game thread's object (call inside the intro scene's builder, after the profile and the catalogue).</summary>
    public static GameThread Build(Runtime runtime)
    {
        var o = runtime.CreateObject(ObjectName);
        var thread = o.AddComponent<GameThread>();
        o.AddComponent<SettingsAudio>();
        return thread;
    }

    /// <summary>When created: 60 frames a second, publish, survive scene loads.</summary>
    protected override void OnCreated()
    {
        if (instance[Runtime] is { IsDestroyed: false } running && running != this)
        {
            Log.Warning($"a second {ObjectName} was removed; the running one starts the intro again");
            _duplicate = true;
            SceneObject.Destroy();
            running.StartIntro();
            return;
        }
        Time.TargetFrameRate = FrameRate;
        instance[Runtime] = this;
        SceneObject.SurviveSceneLoads();
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>The intro's first frame.</summary>
    protected override void OnFirstEnabled()
    {
        if (!_duplicate) StartIntro();
    }

    /// <summary>
    /// A new random outfit (saved), every bike's data file loaded or created, the profile's quality level
    /// applied, then <see cref="ExitIntroScene"/> with 4.5 s.
    /// </summary>
    public void StartIntro()
    {
        var profile = SaveLoadSystem.Instance;
        if (profile is null) Log.Error($"{ObjectName}: no profile store; the rider keeps the default outfit and the quality stays as it is");
        else profile.SetRandomRacerOutfitInfs();

        var catalogue = BikeDatabase.Instance;
        if (catalogue is null) Log.Error($"{ObjectName}: no bike catalogue; no bike data files were checked");
        else catalogue.CheckAllBackupFileExist();

        if (profile is not null) QualitySettings.SetQualityLevel(profile.playerData.QualityIndex, applyExpensiveChanges: true);

        StopSequence(_intro);
        IntroStartedAt = Time.Time;
        _intro = StartSequence(ExitIntroScene(IntroSeconds));
    }

    /// <summary>Waits the given seconds, then opens the main menu.</summary>
    public IEnumerator ExitIntroScene(float time)
    {
        yield return new WaitForSeconds(time);
        threadState = ThreadState.Mainmenu;
        Runtime.Scenes.LoadScene(SceneIndex.Menus);
    }

    public void SetToMainMenuThreadState()
    {
        threadState = ThreadState.Mainmenu;
        Runtime.Scenes.LoadScene(SceneIndex.Menus);
    }

    public void SetToOnlineMenuThreadState()
    {
        threadState = ThreadState.OnlineMenu;
        Runtime.Scenes.LoadScene(SceneIndex.Menus);
    }

    public void SetToGamePlayThread()
    {
        threadState = ThreadState.InGame;
        Runtime.Scenes.LoadScene(SceneIndex.Gameplay);
    }
}
