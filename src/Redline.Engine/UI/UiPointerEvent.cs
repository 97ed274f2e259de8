// What a control is told about one pointer: which one, and where it is in canvas units.
using System.Numerics;

namespace Redline.Engine;

/// <param name="PointerId">0 is the mouse; touches and scripted pointers have their own ids.</param>
/// <param name="Position">Canvas units.</param>
/// <param name="PressPosition">Where this pointer went down, canvas units.</param>
/// <param name="IsOver">Whether the control is the front-most one under the pointer now.</param>
public readonly record struct UiPointerEvent(int PointerId, Vector2 Position, Vector2 PressPosition, bool IsOver);
