using System.Numerics;
using Lunetra.Engine.Scene;

namespace Lunetra.Engine.Runtime;

/// <summary>Per-axis scale and offset: what the local scales of the ancestors do to a rectangle.</summary>
internal readonly record struct Xform(Vector2 Scale, Vector2 Offset)
{
    public static readonly Xform Identity = new(Vector2.One, Vector2.Zero);

    public bool IsIdentity => Scale == Vector2.One && Offset == Vector2.Zero;

    public RectF Apply(in RectF r) =>
        new((r.X * Scale.X) + Offset.X, (r.Y * Scale.Y) + Offset.Y, r.Width * Scale.X, r.Height * Scale.Y);

    public Vector2 Apply(Vector2 p) => (p * Scale) + Offset;

    /// <summary>This transform after a scale about the pivot point (in unscaled canvas units).</summary>
    public Xform ScaledAbout(Vector2 pivot, Vector2 s) => new(s * Scale, (pivot * (Vector2.One - s) * Scale) + Offset);
}
