// Window runs of `redline play`: the result line goes out the frame the result is known, while the result screen shows.
using Redline.Engine;
using Redline.Game.Race;

namespace Redline.Game.Tools;

/// <summary>
/// Watches the chosen rule after every frame and prints its result line once when it finishes (again after a
/// restart finishes a new run), so a person or a script reading the output need not wait for the window to close.
/// </summary>
internal sealed class ResultLineWatch
{
    private readonly PlayCommand.Options _options;
    private readonly Runtime _runtime;
    private readonly TextWriter _output;
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private GameRule? _printed;

    private ResultLineWatch(Runtime runtime, PlayCommand.Options options, TextWriter output)
    {
        _runtime = runtime;
        _options = options;
        _output = output;
    }

    public static void Install(Runtime runtime, PlayCommand.Options options, TextWriter output) =>
        runtime.AddServicePump(new ResultLineWatch(runtime, options, output).AfterFrame);

    private void AfterFrame()
    {
        if (GameController.Instance?.currentRule is not { isFinished: true } rule || ReferenceEquals(rule, _printed)) return;
        _printed = rule;
        _output.WriteLine(PlayCommand.Read(_options, finished: true, _runtime, _watch.Elapsed.TotalSeconds).Line);
        _output.Flush();
    }
}
