using System.Numerics;
using Raylib_cs;

namespace Steelmarch.platform.ui
{
    /// <summary>One filled triangle of a painted emblem, in screen pixels (y down).</summary>
    public readonly record struct EmblemTriangle(Vector2 A, Vector2 B, Vector2 C, Color Colour);
}
