// A local axis, for primitives that run along one (extrusions).
namespace Redline.Engine;

public enum Axis { X, Y, Z }
