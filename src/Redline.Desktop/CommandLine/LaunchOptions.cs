// The switches of one run of the executable, as parsed from its command line.
namespace Redline.Desktop;

public sealed record LaunchOptions
{
    /// <summary>Exit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame drawn as a PNG here.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Run the loop without a window on fixed 1/60 s frames.</summary>
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>Overrides the frame-rate cap (0: uncapped), for measuring what a frame costs.</summary>
    public int? Fps { get; init; }
    /// <summary>Graphics quality level to start with (0 Low, 1 Medium, 2 High).</summary>
    public int? Quality { get; init; }
    /// <summary>Show the renderer's own test scene even when the game has installed its scenes.</summary>
    public bool TestScene { get; init; }
    /// <summary>Show catalogue bike N with its rider instead of the game (for looking at the models).</summary>
    public int? Showcase { get; init; }
    /// <summary>Open this menu screen right after the intro instead of the main menu: main, garage, bikes, bench, online or inroom.</summary>
    public string? Menu { get; init; }
    /// <summary>Turn the full-screen ads off for this run.</summary>
    public bool NoAds { get; init; }
    /// <summary>Show this house-ad card once the menus are up (for looking at the cards).</summary>
    public string? HouseAd { get; init; }
    /// <summary>Open the window at this size (pixels) instead of the stored or default one.</summary>
    public (int Width, int Height)? Window { get; init; }
    public bool Help { get; init; }
    /// <summary>The room, chat and world-board service to use instead of the standard address.</summary>
    public Uri? Server { get; init; }

    /// <summary>Runs driven by a script or a test: no vsync wait.</summary>
    public bool Automated => Frames.HasValue || Screenshot is not null;

    /// <summary>
    /// The last frame is read back: such runs draw without MSAA (read-back pixels of a multisampled window come
    /// out aliased). A run that only counts frames keeps the anti-aliasing a player gets.
    /// </summary>
    public bool ReadsPixelsBack => Screenshot is not null;
}
