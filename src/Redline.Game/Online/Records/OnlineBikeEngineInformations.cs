// The engine sizes sent to the other player: piston and crankshaft, without the final ratio.
using Redline.Game.Data;

namespace Redline.Game.Online.Records;

public sealed class OnlineBikeEngineInformations
{
    public float ps;
    public float cr;

    /// <summary>Copies the piston and crankshaft sizes; the final ratio is dropped.</summary>
    public void CoppyFrom(BikeEngineInformations engInfs)
    {
        ps = engInfs.pistonSize;
        cr = engInfs.crankshaftSize;
    }
}
