/*
 * Draws a model as a small square picture by casting one parallel ray per pixel. PartsOf first
 * copies what the renderers hold into plain values, so the caller may destroy the model before
 * calling Render. Render fits the view to the parts with Extent and asks Shade for each pixel's
 * colour. Shade carries the ray into each part's own space, where Intersect tests it against a
 * unit primitive, and lights the nearest hit.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Catalogue;

/// <summary>
/// A small picture of a template's model, ray-traced on the CPU from the primitives its renderers
/// draw, seen from the front-left and above in orthographic view, with flat banded shading so the
/// picture breaks into few runs of one colour (the HUD draws each run as one rectangle).
/// </summary>
public sealed class ModelIcon
{
    /// <summary>
    /// Points from the viewer into the scene. It must not be vertical, or the cross product with
    /// the Y axis in Render would vanish.
    /// </summary>
    private static readonly Vector3 viewDirection = Vector3.Normalize(new Vector3(0.8f, -0.65f, 1f));
    /// <summary>
    /// The way the light travels, hence the minus sign where Shade compares it with a normal.
    /// </summary>
    private static readonly Vector3 lightDirection = Vector3.Normalize(new Vector3(0.5f, -1f, 0.3f));

    private ModelIcon(int size, Color[] pixels)
    {
        Size = size;
        Pixels = pixels;
    }

    public int Size { get; }

    /// <summary>Row by row from the top; clear where the model is not.</summary>
    public Color[] Pixels { get; }

    /// <summary>
    /// Only the array's bounds are checked: x equal to Size would read the first pixel of the next
    /// row.
    /// </summary>
    public Color this[int x, int y] => Pixels[y * Size + x];

    /// <summary>One primitive of a model, in the model root's space.</summary>
    public readonly record struct Part(MeshShape Shape, Matrix4x4 ToModel, Color Color, bool Unlit);

    /// <summary>The parts of <paramref name="root"/>'s renderers, relative to the root.</summary>
    public static List<Part> PartsOf(SceneObject root)
    {
        // Undoing the root's world matrix cancels where the model was placed, so the picture does
        // not depend on its position or rotation.
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot);
        var parts = new List<Part>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            // Intersect has no test for custom meshes; kept, they would stay invisible yet still
            // widen the extent.
            if (r.Shape == MeshShape.Custom) continue;
            parts.Add(new Part(r.Shape, r.Transform.WorldMatrix * toRoot, r.Color, r.Unlit));
        }
        return parts;
    }

    /// <summary>Renders <paramref name="parts"/> into a <paramref name="size"/>-square picture that the model fills.</summary>
    public static ModelIcon Render(IReadOnlyList<Part> parts, int size)
    {
        var pixels = new Color[size * size];
        // With no parts Extent would return bounds that are not finite numbers.
        if (parts.Count == 0) return new ModelIcon(size, pixels);
        var (centre, radius) = Extent(parts);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, viewDirection));
        var up = Vector3.Cross(viewDirection, right);
        // Inverted once here because every pixel's ray uses them.
        var inverses = parts.Select(p => Matrix4x4.Invert(p.ToModel, out var inv) ? inv : Matrix4x4.Identity).ToArray();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Samples pixel centres, with v flipped so that row 0 is the top: at size 22, x =
                // 0 gives u = -0.955 radius and y = 0 gives v = +0.955 radius.
                float u = ((x + 0.5f) / size * 2f - 1f) * radius, v = (1f - (y + 0.5f) / size * 2f) * radius;
                // Starting four radii back puts the whole model ahead of the ray, as the
                // intersection tests accept only t > 0.
                var origin = centre + right * u + up * v - viewDirection * radius * 4f;
                pixels[y * size + x] = Shade(parts, inverses, origin);
            }
        }
        return new ModelIcon(size, pixels);
    }

    private static Color Shade(IReadOnlyList<Part> parts, Matrix4x4[] inverses, Vector3 origin)
    {
        float best = float.PositiveInfinity;
        int hitPart = -1;
        Vector3 hitNormal = default;
        for (int i = 0; i < parts.Count; i++)
        {
            var o = Vector3.Transform(origin, inverses[i]);
            // Left unnormalised on purpose of comparison: t then means the same distance for every
            // part. A part scaled by 2 gets a direction half as long and the same t.
            var d = Vector3.TransformNormal(viewDirection, inverses[i]);
            if (!Intersect(parts[i].Shape, o, d, out float t, out var n) || t >= best) continue;
            best = t;
            hitPart = i;
            // The inverse transpose keeps the normal perpendicular to the surface when a part is
            // scaled unevenly.
            hitNormal = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inverses[i])));
        }
        if (hitPart < 0) return Color.Clear;
        var part = parts[hitPart];
        if (part.Unlit) return part.Color;
        // Faces turned from the light get 0 and so half brightness; 0.4 rounds to band 1 of 3, a
        // light of 0.667.
        float lambert = MathF.Max(0f, Vector3.Dot(hitNormal, -lightDirection));
        // Four bands: faces read as faces and the picture stays in long runs of one colour.
        float light = 0.5f + 0.5f * MathF.Round(lambert * 3f) / 3f;
        return new Color(part.Color.R * light, part.Color.G * light, part.Color.B * light, 1f);
    }

    private static (Vector3 Centre, float Radius) Extent(IReadOnlyList<Part> parts)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in parts)
        {
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                // A capsule's local height is 2, a tube of 1 plus two end radii of 0.5, matching
                // its case in Intersect.
                if (p.Shape == MeshShape.Capsule) corner.Y *= 2f;
                var w = Vector3.Transform(corner, p.ToModel);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        // A unit cube has a half diagonal of 0.866, so its radius is 0.797; the 0.05 floor keeps
        // the view from shrinking to a point.
        var centre = (min + max) / 2f;
        // The box's own projection bounds what the view can see of the model, with a little margin.
        return (centre, MathF.Max(0.05f, (max - min).Length() / 2f * 0.92f));
    }

    /// <summary>First hit of the ray o + t·d (t > 0) with a unit primitive, and the local normal there.</summary>
    private static bool Intersect(MeshShape shape, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        switch (shape)
        {
            case MeshShape.Cube: return Box(o, d, new Vector3(0.5f), out t, out n);
            case MeshShape.Sphere: return Sphere(o, d, Vector3.Zero, 0.5f, out t, out n);
            case MeshShape.Cylinder: return Cylinder(o, d, 0.5f, out t, out n);
            case MeshShape.Capsule:
                // An open tube joined to a sphere at each end, keeping the nearest hit; flat caps
                // would lie inside the spheres.
                bool hit = Cylinder(o, d, 0.5f, out t, out n, caps: false);
                foreach (float cy in new[] { 0.5f, -0.5f })
                {
                    if (Sphere(o, d, new Vector3(0f, cy, 0f), 0.5f, out float ts, out var ns) && (!hit || ts < t))
                    {
                        hit = true;
                        t = ts;
                        n = ns;
                    }
                }
                return hit;
            // A plane is a very thin box, so it is hit from both sides.
            case MeshShape.Plane: return Box(o, d, new Vector3(0.5f, 0.001f, 0.5f), out t, out n);
            default:
                t = 0f;
                n = default;
                return false;
        }
    }

    private static bool Box(Vector3 o, Vector3 d, Vector3 half, out float t, out Vector3 n)
    {
        // The ray is inside the box between its latest entry and earliest exit over the three
        // axes. From z = -2 along +Z with half size 0.5, near is 1.5, far is 2.5 and the normal is
        // -Z.
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        n = default;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = half[axis];
            // A ray parallel to this pair of faces never crosses them: it misses if outside,
            // otherwise the axis sets no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -h || oa > h) { t = 0f; return false; }
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > near)
            {
                near = t1;
                n = Vector3.Zero;
                n[axis] = sign;
            }
            far = MathF.Min(far, t2);
        }
        t = near;
        // A ray that starts inside the box has a negative near and counts as a miss.
        return near <= far && near > 0f;
    }

    private static bool Sphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        var oc = o - c;
        // b is half the usual linear coefficient, so the discriminant needs no factor 4; a is kept
        // because d need not have unit length.
        float a = Vector3.Dot(d, d), b = Vector3.Dot(oc, d), k = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - a * k;
        t = 0f;
        n = default;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t <= 0f) return false;
        n = (oc + d * t) / r;
        return true;
    }

    private static bool Cylinder(Vector3 o, Vector3 d, float halfHeight, out float t, out Vector3 n, bool caps = true)
    {
        // Infinity stands for no hit yet, which lets the caps compare against t and the last line
        // report a miss.
        t = float.PositiveInfinity;
        n = default;
        float a = d.X * d.X + d.Z * d.Z, b = o.X * d.X + o.Z * d.Z, k = o.X * o.X + o.Z * o.Z - 0.25f;
        float disc = b * b - a * k;
        // A ray along the axis has a near 0 and can only meet the caps.
        if (a > 1e-12f && disc >= 0f)
        {
            float ts = (-b - MathF.Sqrt(disc)) / a;
            float y = o.Y + d.Y * ts;
            if (ts > 0f && y >= -halfHeight && y <= halfHeight)
            {
                t = ts;
                var p = o + d * ts;
                // The point lies 0.5 from the axis, so doubling gives a unit normal.
                n = new Vector3(p.X, 0f, p.Z) * 2f;
            }
        }
        if (caps && MathF.Abs(d.Y) > 1e-12f)
        {
            foreach (float cy in new[] { halfHeight, -halfHeight })
            {
                float tc = (cy - o.Y) / d.Y;
                var p = o + d * tc;
                // The cap counts only within its disc and nearer than the side. Straight down from
                // y = 3, the top gives 2.5 and the bottom's 3.5 is rejected.
                if (tc > 0f && tc < t && p.X * p.X + p.Z * p.Z <= 0.25f)
                {
                    t = tc;
                    n = new Vector3(0f, MathF.Sign(cy), 0f);
                }
            }
        }
        return !float.IsPositiveInfinity(t);
    }
}
