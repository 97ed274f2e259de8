// How the builder lights curved surfaces: one normal per vertex (smooth) or one per triangle (faceted).
namespace Redline.Engine;

public enum Shading { Smooth, Flat }
