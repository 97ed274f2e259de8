// How often a single-cylinder engine fires: once every two revolutions (four-stroke) or every revolution (two-stroke).
namespace Redline.Game.Bike.Presentation.Sound;

public enum EngineCycle
{
    /// <summary>Fires every second revolution: the firing rate is rpm / 120 Hz.</summary>
    FourStroke,
    /// <summary>Fires every revolution: the firing rate is rpm / 60 Hz.</summary>
    TwoStroke,
}
