// One renderer prepared for drawing this frame: its GPU mesh, world matrix, world bounds and look.
using System.Numerics;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

internal readonly record struct DrawItem(MeshCache.Entry Entry, Matrix4x4 World, Bounds Bounds, Colour Tint, MaterialKind Material, float Distance);
