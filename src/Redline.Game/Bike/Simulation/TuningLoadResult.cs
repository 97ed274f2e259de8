// The outcome of loading the tuning data: a whole library, or the one line saying why it was refused.
namespace Redline.Game.Bike.Simulation;

public readonly record struct TuningLoadResult(TuningLibrary? Library, string? Error)
{
    public bool Ok => Library is not null;
}
