// What an avatar picture shows in its badge.
namespace Redline.Game.Menus.Avatars;

public enum AvatarMotif
{
    /// <summary>A motocross helmet seen from the side, with a stripe over the shell.</summary>
    Helmet,
    /// <summary>The same helmet with two thin stripes.</summary>
    HelmetTwinStripe,
    /// <summary>A spoked wheel with a knobbly tyre.</summary>
    Wheel,
    /// <summary>A piston on its connecting rod.</summary>
    Piston,
    /// <summary>A waving chequered flag on its pole.</summary>
    ChequeredFlag,
    /// <summary>A lightning bolt.</summary>
    Bolt,
    /// <summary>A toothed cog.</summary>
    Cog,
    /// <summary>A five-pointed star.</summary>
    Star,
    /// <summary>A dirt jump under the sun.</summary>
    Jump,
    /// <summary>Three chevrons pointing ahead.</summary>
    Chevrons,
}
