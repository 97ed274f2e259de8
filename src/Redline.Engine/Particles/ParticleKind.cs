// The look a particle drawer gives an emitter's particles.
namespace Redline.Engine;

public enum ParticleKind
{
    /// <summary>Soft grey puffs, alpha-blended: exhaust and tyre smoke.</summary>
    SoftSmoke,
    /// <summary>Hot glowing blobs, added to the light behind them: backfire flames.</summary>
    Flame,
    /// <summary>Small bright points, added: sparks from scraping metal.</summary>
    Spark,
    /// <summary>Soft earthy puffs, alpha-blended: dirt kicked up by a wheel.</summary>
    Dust,
}
