using System.Numerics;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Geometry;

/// <summary>
/// Everything that tells one generated mesh from another: two renderers whose descriptions give
/// the same key share one mesh, on the GPU and in the static batches.
/// </summary>
public readonly record struct MeshKey(string Kind, Vector3 Size, Vector3 Center, int Segments, float Rounding, int Style, MeshKeyBody Body)
{
    public static MeshKey Of(MeshShape s) =>
        new(s.shape, s.size, s.center, s.segments, s.rounding, s.style, MeshKeyBody.Of(s.body ?? Defaults));

    static readonly MeshShapeBody Defaults = new();

    /// <summary>
    /// The description with sizes made usable: sizes positive and finite, the axles within the
    /// body, wheels no bigger than it. Whatever a content file says, a shape gets built.
    /// </summary>
    public MeshKey Sanitized()
    {
        static float F(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(MathF.Abs(v), min, max) : min;
        var size = new Vector3(F(Size.X, 1e-3f, 1e4f), F(Size.Y, 1e-3f, 1e4f), F(Size.Z, 1e-3f, 1e4f));
        var center = float.IsFinite(Center.X + Center.Y + Center.Z) ? Center : Vector3.Zero;
        float length = size.Z;
        float wheelbase = F(Body.Wheelbase, 0, length);
        float overhang = F(Body.FrontOverhang, 0, length - wheelbase);
        var body = new MeshKeyBody(wheelbase, overhang, F(Body.WheelRadius, 0.02f, MathF.Max(0.02f, size.Y)), F(Body.RideHeight, 0, 10),
            Enum.IsDefined(Body.Cabin) ? Body.Cabin : MeshShapeCabin.Hatch);
        return this with { Size = size, Center = center, Rounding = float.IsFinite(Rounding) ? Rounding : 0.15f, Body = body };
    }
}
