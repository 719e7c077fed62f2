/*
 * Carries a laid-out rectangle from RectTransform.GetCanvasRect to hit-testing.
 */
using System.Numerics;

namespace Deepclaw.Engine.UI;

/// <summary>A rectangle in canvas units (y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Min and Max order the edges, since a negative scale gives a negative size: X 10 with Width
    /// -4 spans 6 to 10, edges included.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= Math.Min(X, X + Width) && point.X <= Math.Max(X, X + Width) &&
        point.Y >= Math.Min(Y, Y + Height) && point.Y <= Math.Max(Y, Y + Height);
}
