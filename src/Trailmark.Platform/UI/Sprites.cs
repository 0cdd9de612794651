/*
 * Turns shape formulas into white pixel images whose alpha carries the shape, and hands out one
 * shared sprite per key. The properties and Icon pass Get a key and a factory, and the factory
 * runs on the first request. Most factories go through Rasterise, which samples a distance
 * function at each pixel centre and converts the distance to coverage; the shadow and the gradient
 * compute their own alpha, because theirs fades over many pixels. Sdf supplies the basic
 * distances, which the icon table and its helper methods combine into pictures.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Trailmark.Platform.UI;

/// <summary>
/// The interface's pictures, drawn by code from signed distance functions: rounded panels, pills, soft shadows
/// and a set of white icons (tinted by the image colour). Each is made once per process on first use and never
/// changed afterwards.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Icon shapes are written in the -1..1 frame, so this sets only their resolution, not their
    /// proportions.
    /// </summary>
    public const int IconSize = 128;

    /// <summary>
    /// Every caller asking for a key receives the same Sprite and the same pixel array, so the
    /// pixels must be treated as read-only: a write would show wherever that picture is used.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Made = new();

    /// <summary>Names of every icon <see cref="Icon"/> can make.</summary>
    public static IReadOnlyCollection<string> IconNames => IconShapes.Keys;

    /// <summary>A rounded rectangle, white, nine-sliced with a 24-pixel corner.</summary>
    public static Sprite Panel => Get("panel", () => RoundedBox("panel", 64, 24, 0f));

    /// <summary>The outline of <see cref="Panel"/> (3-pixel line): focus rings and framed boxes.</summary>
    public static Sprite Frame => Get("frame", () => RoundedBox("frame", 64, 24, 3f));

    /// <summary>The keyboard and gamepad focus ring: a thicker outline of <see cref="Panel"/>.</summary>
    public static Sprite FocusRing => Get("focus_ring", () => RoundedBox("focus_ring", 64, 24, 6f));

    /// <summary>A fully rounded bar: toggle and slider tracks, pill buttons.</summary>
    public static Sprite Pill => Get("pill", () => RoundedBox("pill", 64, 32, 0f));

    /// <summary>
    /// One pixel is 2/64 = 0.031 here, so a radius of 0.97 leaves room for the soft edge, which
    /// ends at about 0.986, before the image border would cut it.
    /// </summary>
    public static Sprite Circle => Get("circle", () => Rasterise("circle", 64, 64, p => p.Length() - 0.97f, Vector4.Zero));

    /// <summary>A soft shadow of a rounded rectangle (its border is the blur plus the corner).</summary>
    public static Sprite Shadow => Get("shadow", () => SoftShadow("shadow", 96, 24, 20));

    /// <summary>White at the top fading to clear at the bottom (header sheens).</summary>
    public static Sprite GradientDown => Get("gradient_down", () => Gradient("gradient_down", 8, 64));

    /// <summary>
    /// A constant distance of -1 is deep inside for every pixel (0.5 + 1/0.5 clamps to 1), which
    /// makes the whole image opaque.
    /// </summary>
    public static Sprite White => Get("white", () => Rasterise("white", 4, 4, _ => -1f, Vector4.Zero));

    /// <summary>A named icon, 128 × 128, white on clear.</summary>
    public static Sprite Icon(string name)
    {
        // The name is checked before the cache is touched, so an unknown one throws without
        // leaving an entry behind.
        if (!IconShapes.TryGetValue(name, out Func<Vector2, float>? sdf))
            throw new ArgumentException($"There is no icon named '{name}'. Icons: {string.Join(", ", IconShapes.Keys.Order())}.");
        // The prefix gives icons their own key space, so an icon could be called "panel" without
        // receiving the panel sprite.
        return Get("icon:" + name, () => Rasterise(name, IconSize, IconSize, sdf, Vector4.Zero));
    }

    /// <summary>
    /// Threads racing on a new key may each build a Lazy, but GetOrAdd stores one and all of them
    /// read that one's Value, so the drawing runs once. The key alone decides the result: a second
    /// factory under a used key is ignored. A factory that throws has its exception kept by the
    /// Lazy and thrown again on later requests.
    /// </summary>
    private static Sprite Get(string key, Func<Sprite> make) => Made.GetOrAdd(key, _ => new Lazy<Sprite>(make)).Value;

    // ---- rasterising ----

    /// <summary>Fills every pixel whose centre is inside the shape; edges are anti-aliased over one pixel.
    /// The shape is given in a square -1..1 frame (y down) mapped onto the larger side.</summary>
    public static Sprite Rasterise(string name, int width, int height, Func<Vector2, float> sdf, Vector4 border)
    {
        var px = new byte[width * height * 4];
        float n = Math.Max(width, height);
        // Size of one pixel in frame units. The longer side spans -1..1 and the shorter one
        // proportionally less: a 64 × 32 image covers y from -0.5 to 0.5, so shapes are not
        // squashed.
        float pixel = 2f / n;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The half-pixel shift samples centres, which keeps the picture symmetrical: at
                // width 64 the first column lies at -0.984 and the last at +0.984.
                var p = new Vector2((x + 0.5f - width / 2f) * pixel, (y + 0.5f - height / 2f) * pixel);
                float d = sdf(p);
                // Coverage from distance: half a pixel inside gives 1, exactly on the outline 0.5,
                // half a pixel outside 0. This holds only while the function returns distances in
                // frame units; one that grows faster or slower makes the edge sharper or blurrier.
                float a = Math.Clamp(0.5f - d / pixel, 0f, 1f);
                int i = (y * width + x) * 4;
                // Clear pixels are white too. With straight alpha, a black colour there would
                // bleed into the edges as a dark fringe when the picture is filtered.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }

        return new Sprite(name, width, height, px, border);
    }

    /// <summary>
    /// Builds a filled box, or only its outline when linePx is above 0, reaching right to the image
    /// edge. Pixel lengths are doubled and divided by the size to fit the 2-unit frame: a 24-pixel
    /// radius at size 64 becomes 0.75. The border equals the radius, so nine-slicing never
    /// stretches a corner; 24 leaves a 16-pixel middle, while the pill's 32 leaves none.
    /// </summary>
    private static Sprite RoundedBox(string name, int size, int radiusPx, float linePx)
    {
        float half = 1f;
        float r = radiusPx * 2f / size;
        float line = linePx * 2f / size;
        // The outline is a band of half a line width on both sides of a box shrunk by that same
        // half. Its outer edge therefore falls where the filled box ends, and reducing the radius
        // as well keeps the outer corners matching.
        Func<Vector2, float> sdf = linePx > 0
            ? p => MathF.Abs(Sdf.Box(p, Vector2.Zero, new Vector2(half - line / 2, half - line / 2), r - line / 2)) - line / 2
            : p => Sdf.Box(p, Vector2.Zero, new Vector2(half, half), r);
        return Rasterise(name, size, size, sdf, new Vector4(radiusPx));
    }

    /// <summary>
    /// Works in pixels instead of the -1..1 frame. The box is inset by the blur so that the fade
    /// has room to reach zero at the image edge: at size 96 and blur 20 it extends 28 pixels from
    /// the centre, leaving 20 around it.
    /// </summary>
    private static Sprite SoftShadow(string name, int size, int radiusPx, int blurPx)
    {
        var px = new byte[size * size * 4];
        float inset = blurPx;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f);
                float d = Sdf.Box(p, Vector2.Zero, new Vector2(size / 2f - inset, size / 2f - inset), radiusPx);
                // The fade starts half a blur inside the box and ends a full blur outside it, here
                // from -10 to 20 pixels.
                float a = 1f - SmoothStep(-blurPx * 0.5f, blurPx, d);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Squaring makes the outer part fade faster. On the box edge itself a is 0.741,
                // which squares to 0.549 and is stored as 140.
                px[i + 3] = (byte)MathF.Round(a * a * 255f);
            }
        }

        // The border must cover both the corner and the blur around it, or slicing would stretch
        // part of the curve. Here that is 44 pixels a side, leaving an 8-pixel middle.
        return new Sprite(name, size, size, px, new Vector4(radiusPx + blurPx));
    }

    /// <summary>
    /// Alpha depends on the row alone and is sampled at its centre, so the ends are not quite full
    /// or clear: with 64 rows the top one stores 253 and the bottom one 2.
    /// </summary>
    private static Sprite Gradient(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(255f * (1f - (y + 0.5f) / h));
            }
        }

        return new Sprite(name, w, h, px);
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b with no slope at either end, so the shadow has no visible line
    /// where its fade begins or stops. The two limits must differ, since their difference is the
    /// divisor.
    /// </summary>
    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    // ---- icons ----

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Shared by the sound and mute icons. The body ends at x = -0.39 and the cone begins at -0.45;
    /// this overlap joins them without a gap.
    /// </summary>
    private static float Speaker(Vector2 p) =>
        MathF.Min(Sdf.Box(p, V(-0.55f, 0), V(0.16f, 0.22f), 0.04f), Sdf.Polygon(p, V(-0.45f, -0.2f), V(-0.05f, -0.6f), V(-0.05f, 0.6f), V(-0.45f, 0.2f)));

    /// <summary>
    /// Ten corners, 36 degrees apart, alternate between the outer and the inner radius. The first
    /// angle points up because y runs down.
    /// </summary>
    private static float StarShape(Vector2 p, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            // The lower points of a star reach less far from its centre than the top one (0.69
            // against 0.85 at the outer radius used), so moving it down by 0.05 balances it in the
            // square.
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.05f);
        }
        return Sdf.Polygon(p, pts);
    }

    /// <summary>
    /// One tooth is described on the positive x axis, and turning the sample point back by each
    /// tooth's angle draws it eight times. Teeth start at 0.54, inside the 0.58 disc, so they join
    /// it. The hub hole is cut last, from the finished union.
    /// </summary>
    private static float Gear(Vector2 p)
    {
        float d = Sdf.Circle(p, Vector2.Zero, 0.58f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var q = Sdf.Rotate(p, -a);
            d = MathF.Min(d, Sdf.Box(q, V(0.72f, 0), V(0.18f, 0.14f), 0.04f));
        }
        return MathF.Max(d, -Sdf.Circle(p, Vector2.Zero, 0.26f));
    }

    /// <summary>A pedal: a rounded plate with grip ribs, leaning back a little as seen from the driver's seat.</summary>
    private static float Pedal(Vector2 p, Vector2 half, float taper)
    {
        // Turning the sample point one way turns the shape the other: the plate's top leans left
        // by 0.2 radians, about 11 degrees.
        Vector2 r = Sdf.Rotate(p, 0.2f);
        // Scales x by 1 at the plate's top and by 1 + taper at its bottom. Shrinking the
        // coordinate widens the shape, so a taper of -0.2 makes the bottom 1/0.8 = 1.25 times as
        // wide. The result is then only roughly a distance, close enough for small tapers.
        Vector2 q = new(r.X * (1f + taper * (r.Y + half.Y) / (2 * half.Y)), r.Y);
        float plate = Sdf.Box(q, Vector2.Zero, half, 0.16f);
        float inner = Sdf.Box(q, Vector2.Zero, half - new Vector2(0.1f, 0.1f), 0.1f);
        // Cutting the smaller box out of the plate leaves a frame 0.1 wide, within which the ribs
        // are laid.
        float ring = MathF.Max(plate, -inner);
        // Starts at the largest value so that a plate too short for any rib (half height 0.2 or
        // less) still comes out as its plain frame.
        float ribs = float.MaxValue;
        for (float y = -half.Y + 0.24f; y < half.Y - 0.16f; y += 0.2f)
            ribs = MathF.Min(ribs, Sdf.Box(q, new Vector2(0, y), new Vector2(half.X - 0.24f, 0.045f), 0.04f));
        return MathF.Min(ring, ribs);
    }

    /// <summary>
    /// Draws a curved band of radius 0.6 with an arrowhead at one of its ends. Angles are in
    /// degrees, growing clockwise on screen.
    /// </summary>
    private static float RoundArrow(Vector2 p, float startDeg, float endDeg, bool headAtEnd)
    {
        float d = Sdf.Arc(p, Vector2.Zero, 0.6f, 0.1f, startDeg, endDeg);
        float a = (headAtEnd ? endDeg : startDeg) * MathF.PI / 180f;
        Vector2 tip = new(MathF.Cos(a) * 0.6f, MathF.Sin(a) * 0.6f);
        // Points out of the band at the chosen end: along growing angles at the end, against them
        // at the start. With the end at 90 degrees the head's base sits at (0, 0.6) and it points
        // left.
        Vector2 tangent = headAtEnd ? new(-MathF.Sin(a), MathF.Cos(a)) : new(MathF.Sin(a), -MathF.Cos(a));
        Vector2 normal = new(MathF.Cos(a), MathF.Sin(a));
        // The variable tip is the middle of the head's base; the point itself lies 0.28 further
        // on. The base is 0.54 wide against the band's 0.2, so the head stands out on both sides.
        float head = Sdf.Polygon(p, tip + tangent * 0.28f, tip + normal * 0.27f, tip - normal * 0.27f);
        return MathF.Min(d, head);
    }

    /// <summary>
    /// Maps each icon name to its distance function; adding an entry is enough for Icon and
    /// IconNames to offer it. Negative y is up. MathF.Min joins shapes, MathF.Max with a negated
    /// distance cuts one out, subtracting a constant grows and rounds a shape, and MathF.Abs(d) - t
    /// leaves a ring of half thickness t. "is var d" always matches and just names a partial
    /// result, so the 0 after it is never used. Shapes should stay within -1..1 or the image edge
    /// cuts them, and a repeated name would silently replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, Func<Vector2, float>> IconShapes = new()
    {
        ["arrow_left"] = p => MathF.Min(Sdf.Segment(p, V(0.25f, -0.55f), V(-0.3f, 0), 0.13f), Sdf.Segment(p, V(-0.3f, 0), V(0.25f, 0.55f), 0.13f)),
        ["arrow_right"] = p => MathF.Min(Sdf.Segment(p, V(-0.25f, -0.55f), V(0.3f, 0), 0.13f), Sdf.Segment(p, V(0.3f, 0), V(-0.25f, 0.55f), 0.13f)),
        ["arrow_up"] = p => MathF.Min(Sdf.Segment(p, V(-0.55f, 0.25f), V(0, -0.3f), 0.13f), Sdf.Segment(p, V(0, -0.3f), V(0.55f, 0.25f), 0.13f)),
        ["arrow_down"] = p => MathF.Min(Sdf.Segment(p, V(-0.55f, -0.25f), V(0, 0.3f), 0.13f), Sdf.Segment(p, V(0, 0.3f), V(0.55f, -0.25f), 0.13f)),
        ["triangle_left"] = p => Sdf.Polygon(p, V(0.45f, -0.65f), V(0.45f, 0.65f), V(-0.6f, 0)) - 0.06f,
        ["triangle_right"] = p => Sdf.Polygon(p, V(-0.45f, -0.65f), V(0.6f, 0), V(-0.45f, 0.65f)) - 0.06f,
        ["triangle_up"] = p => Sdf.Polygon(p, V(0, -0.6f), V(0.65f, 0.45f), V(-0.65f, 0.45f)) - 0.06f,
        ["triangle_down"] = p => Sdf.Polygon(p, V(-0.65f, -0.45f), V(0.65f, -0.45f), V(0, 0.6f)) - 0.06f,
        ["back"] = p => MathF.Min(Sdf.Segment(p, V(-0.6f, 0), V(0.65f, 0), 0.12f),
            MathF.Min(Sdf.Segment(p, V(-0.6f, 0), V(-0.15f, -0.45f), 0.12f), Sdf.Segment(p, V(-0.6f, 0), V(-0.15f, 0.45f), 0.12f))),
        ["play"] = p => Sdf.Polygon(p, V(-0.4f, -0.65f), V(0.65f, 0), V(-0.4f, 0.65f)) - 0.08f,
        ["pause"] = p => MathF.Min(Sdf.Box(p, V(-0.3f, 0), V(0.15f, 0.62f), 0.07f), Sdf.Box(p, V(0.3f, 0), V(0.15f, 0.62f), 0.07f)),
        ["close"] = p => MathF.Min(Sdf.Segment(p, V(-0.5f, -0.5f), V(0.5f, 0.5f), 0.13f), Sdf.Segment(p, V(0.5f, -0.5f), V(-0.5f, 0.5f), 0.13f)),
        ["check"] = p => MathF.Min(Sdf.Segment(p, V(-0.6f, 0.02f), V(-0.18f, 0.45f), 0.13f), Sdf.Segment(p, V(-0.18f, 0.45f), V(0.62f, -0.45f), 0.13f)),
        ["lock"] = p => MathF.Min(Sdf.Box(p, V(0, 0.28f), V(0.6f, 0.45f), 0.12f),
            MathF.Min(Sdf.Arc(p, V(0, -0.3f), 0.36f, 0.11f, 180f, 360f), MathF.Min(Sdf.Segment(p, V(-0.36f, -0.3f), V(-0.36f, 0), 0.11f), Sdf.Segment(p, V(0.36f, -0.3f), V(0.36f, 0), 0.11f))))
            is var d ? MathF.Max(d, -MathF.Min(Sdf.Circle(p, V(0, 0.2f), 0.11f), Sdf.Box(p, V(0, 0.38f), V(0.045f, 0.16f), 0.02f))) : 0,
        ["unlock"] = p => MathF.Min(Sdf.Box(p, V(0, 0.28f), V(0.6f, 0.45f), 0.12f),
            MathF.Min(Sdf.Arc(p, V(0.32f, -0.42f), 0.36f, 0.11f, 180f, 360f), Sdf.Segment(p, V(0.68f, -0.42f), V(0.68f, -0.2f), 0.11f)))
            is var d ? MathF.Max(d, -MathF.Min(Sdf.Circle(p, V(0, 0.2f), 0.11f), Sdf.Box(p, V(0, 0.38f), V(0.045f, 0.16f), 0.02f))) : 0,
        ["sound"] = p => MathF.Min(Speaker(p), MathF.Min(Sdf.Arc(p, V(-0.1f, 0), 0.38f, 0.07f, -50f, 50f), Sdf.Arc(p, V(-0.1f, 0), 0.66f, 0.07f, -50f, 50f))),
        ["mute"] = p => MathF.Min(Speaker(p), MathF.Min(Sdf.Segment(p, V(0.2f, -0.25f), V(0.7f, 0.25f), 0.08f), Sdf.Segment(p, V(0.7f, -0.25f), V(0.2f, 0.25f), 0.08f))),
        ["music"] = p => MathF.Min(MathF.Min(Sdf.Circle(p, V(-0.3f, 0.45f), 0.22f), Sdf.Circle(p, V(0.45f, 0.3f), 0.22f)),
            MathF.Min(MathF.Min(Sdf.Segment(p, V(-0.1f, 0.45f), V(-0.1f, -0.55f), 0.07f), Sdf.Segment(p, V(0.65f, 0.3f), V(0.65f, -0.7f), 0.07f)),
                Sdf.Segment(p, V(-0.1f, -0.55f), V(0.65f, -0.7f), 0.12f))),
        ["gear"] = Gear,
        ["star"] = p => StarShape(p, 0.85f, 0.38f) - 0.03f,
        ["star_outline"] = p => MathF.Max(StarShape(p, 0.85f, 0.38f) - 0.03f, -(StarShape(p, 0.55f, 0.24f))),
        ["coin"] = p => MathF.Max(Sdf.Circle(p, Vector2.Zero, 0.85f), -(MathF.Abs(Sdf.Circle(p, Vector2.Zero, 0.62f)) - 0.05f)),
        ["home"] = p => MathF.Max(MathF.Min(Sdf.Polygon(p, V(0, -0.75f), V(0.8f, 0), V(-0.8f, 0)), Sdf.Box(p, V(0, 0.3f), V(0.55f, 0.42f), 0.05f)),
            -Sdf.Box(p, V(0, 0.45f), V(0.15f, 0.3f), 0.04f)),
        ["restart"] = p => RoundArrow(p, -60f, 230f, true),
        ["flip"] = p => MathF.Min(RoundArrow(p, 200f, 340f, true), RoundArrow(p, 20f, 160f, true)),
        ["pedal_gas"] = p => Pedal(p, V(0.42f, 0.8f), -0.2f),
        ["pedal_brake"] = p => Pedal(p, V(0.72f, 0.5f), 0f),
        ["steering"] = p => MathF.Min(MathF.Abs(Sdf.Circle(p, Vector2.Zero, 0.72f)) - 0.12f,
            MathF.Min(Sdf.Circle(p, Vector2.Zero, 0.2f), MathF.Min(Sdf.Segment(p, V(-0.7f, -0.05f), V(0.7f, -0.05f), 0.09f), Sdf.Segment(p, V(0, 0), V(0, 0.7f), 0.09f)))),
        ["camera"] = p => MathF.Max(MathF.Min(Sdf.Box(p, V(0, 0.1f), V(0.78f, 0.5f), 0.12f), Sdf.Box(p, V(-0.2f, -0.45f), V(0.25f, 0.12f), 0.05f)),
            -(MathF.Abs(Sdf.Circle(p, V(0, 0.12f), 0.28f)) - 0.07f)),
        ["menu"] = p => MathF.Min(Sdf.Box(p, V(0, -0.45f), V(0.7f, 0.09f), 0.09f), MathF.Min(Sdf.Box(p, Vector2.Zero, V(0.7f, 0.09f), 0.09f), Sdf.Box(p, V(0, 0.45f), V(0.7f, 0.09f), 0.09f))),
        ["cart"] = p => MathF.Min(MathF.Min(Sdf.Segment(p, V(-0.85f, -0.6f), V(-0.6f, -0.6f), 0.08f), Sdf.Polygon(p, V(-0.6f, -0.45f), V(0.8f, -0.45f), V(0.6f, 0.2f), V(-0.45f, 0.2f)) - 0.03f),
            MathF.Min(Sdf.Circle(p, V(-0.35f, 0.55f), 0.14f), Sdf.Circle(p, V(0.45f, 0.55f), 0.14f))),
        ["info"] = p => MathF.Max(Sdf.Circle(p, Vector2.Zero, 0.85f), -MathF.Min(Sdf.Circle(p, V(0, -0.4f), 0.11f), Sdf.Box(p, V(0, 0.2f), V(0.09f, 0.35f), 0.04f))),
        ["clock"] = p => MathF.Min(MathF.Abs(Sdf.Circle(p, Vector2.Zero, 0.72f)) - 0.1f, MathF.Min(Sdf.Segment(p, Vector2.Zero, V(0, -0.45f), 0.08f), Sdf.Segment(p, Vector2.Zero, V(0.32f, 0.1f), 0.08f))),
        ["pin"] = p => MathF.Max(MathF.Min(Sdf.Circle(p, V(0, -0.25f), 0.55f), Sdf.Polygon(p, V(-0.47f, 0f), V(0.47f, 0f), V(0, 0.85f))), -Sdf.Circle(p, V(0, -0.25f), 0.22f)),
        ["car"] = p => MathF.Max(MathF.Min(MathF.Min(Sdf.Box(p, V(0, 0.05f), V(0.85f, 0.25f), 0.1f), Sdf.Polygon(p, V(-0.5f, -0.2f), V(-0.3f, -0.55f), V(0.35f, -0.55f), V(0.6f, -0.2f)) - 0.04f),
                MathF.Min(Sdf.Circle(p, V(-0.5f, 0.38f), 0.22f), Sdf.Circle(p, V(0.5f, 0.38f), 0.22f))),
            -MathF.Min(Sdf.Circle(p, V(-0.5f, 0.38f), 0.08f), Sdf.Circle(p, V(0.5f, 0.38f), 0.08f))),
        ["video"] = p => MathF.Max(Sdf.Box(p, Vector2.Zero, V(0.82f, 0.6f), 0.16f), -(Sdf.Polygon(p, V(-0.22f, -0.32f), V(0.35f, 0), V(-0.22f, 0.32f)) - 0.03f)),
        ["share"] = p => MathF.Min(MathF.Min(Sdf.Circle(p, V(0.5f, -0.5f), 0.22f), MathF.Min(Sdf.Circle(p, V(-0.5f, 0), 0.22f), Sdf.Circle(p, V(0.5f, 0.5f), 0.22f))),
            MathF.Min(Sdf.Segment(p, V(-0.5f, 0), V(0.5f, -0.5f), 0.07f), Sdf.Segment(p, V(-0.5f, 0), V(0.5f, 0.5f), 0.07f))),
        ["exit"] = p => MathF.Min(MathF.Max(Sdf.Box(p, V(-0.35f, 0), V(0.45f, 0.75f), 0.08f), -Sdf.Box(p, V(-0.35f, 0), V(0.3f, 0.6f), 0.04f)),
            MathF.Min(Sdf.Segment(p, V(-0.2f, 0), V(0.75f, 0), 0.09f), MathF.Min(Sdf.Segment(p, V(0.75f, 0), V(0.45f, -0.3f), 0.09f), Sdf.Segment(p, V(0.75f, 0), V(0.45f, 0.3f), 0.09f)))),
        ["question"] = p => MathF.Min(Sdf.Arc(p, V(0, -0.3f), 0.32f, 0.11f, 150f, 410f) is var a ? MathF.Min(a, Sdf.Segment(p, V(0.2f, -0.05f), V(0, 0.2f), 0.11f)) : 0,
            Sdf.Circle(p, V(0, 0.6f), 0.13f)),
        ["plus"] = p => MathF.Min(Sdf.Segment(p, V(-0.6f, 0), V(0.6f, 0), 0.13f), Sdf.Segment(p, V(0, -0.6f), V(0, 0.6f), 0.13f)),
        ["minus"] = p => Sdf.Segment(p, V(-0.6f, 0), V(0.6f, 0), 0.13f),
        ["horn"] = p => MathF.Min(Sdf.Polygon(p, V(-0.7f, -0.2f), V(0.3f, -0.65f), V(0.3f, 0.65f), V(-0.7f, 0.2f)) - 0.04f, Sdf.Box(p, V(0.45f, 0), V(0.1f, 0.6f), 0.05f)),
        ["light"] = p => MathF.Min(Sdf.Arc(p, V(-0.2f, 0), 0.45f, 0.12f, 90f, 270f),
            MathF.Min(Sdf.Segment(p, V(0.25f, -0.35f), V(0.8f, -0.35f), 0.08f), MathF.Min(Sdf.Segment(p, V(0.25f, 0), V(0.8f, 0), 0.08f), Sdf.Segment(p, V(0.25f, 0.35f), V(0.8f, 0.35f), 0.08f)))),
    };
}

/// <summary>Signed distances of small 2D shapes (negative inside).</summary>
public static class Sdf
{
    /// <summary>
    /// Zero on the outline and -r at the centre, the sign convention that joining and cutting
    /// shapes relies on.
    /// </summary>
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>A box with half extents <paramref name="half"/> and corner radius <paramref name="r"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // Measures against a box shrunk by r, and the final - r grows it back with round corners.
        // Keep r no larger than the smaller half extent. For half (1, 1) and r = 0.75, the point
        // (1, 1) gives q = (0.75, 0.75) and 1.06 - 0.75 = 0.31: the square's corner is outside.
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(r);
        // The first term is the distance when outside the shrunk box, the second the negative
        // depth when inside it; one of the two is always zero.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A capsule along a..b of radius r.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 pa = p - a, ba = b - a;
        // Position of the nearest point along a..b as a fraction; clamping it to the ends gives
        // the round caps. The small floor avoids dividing by zero when a equals b, where the
        // result is a circle of radius r.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-9f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A ring of radius r and half thickness t between two angles (degrees, y down, clockwise), round ends.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float t, float fromDeg, float toDeg)
    {
        Vector2 d = p - c;
        float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        float span = toDeg - fromDeg;
        // Angle past the start, brought into 0..360. The second step is needed because % keeps the
        // sign: from 90 degrees, a point at -90 gives -180 and then 180. An end above 360 works as
        // well: with 150..410, a point at 30 degrees gives 240, within the span of 260. The end
        // must not be smaller than the start.
        float rel = ((a - fromDeg) % 360f + 360f) % 360f;
        if (rel <= span) return MathF.Abs(d.Length() - r) - t;
        Vector2 e0 = c + r * new Vector2(MathF.Cos(fromDeg * MathF.PI / 180f), MathF.Sin(fromDeg * MathF.PI / 180f));
        Vector2 e1 = c + r * new Vector2(MathF.Cos(toDeg * MathF.PI / 180f), MathF.Sin(toDeg * MathF.PI / 180f));
        // Beyond the span the nearer end point counts, which closes the band with a half circle of
        // radius t.
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - t;
    }

    /// <summary>A simple polygon (either winding).</summary>
    public static float Polygon(Vector2 p, params Vector2[] v)
    {
        // Distances stay squared until the return, so a single square root is enough. At least one
        // point is required.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // j trails i and begins at the last point, so the closing edge is included without
        // repeating the first point in the list.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            // Vector from the nearest point of this edge to p. Neighbouring points must differ: an
            // edge of zero length divides zero by zero, and the NaN spreads to the result.
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Tests whether a ray from p towards positive x crosses this edge, going down or up,
            // which is why either winding works. Pairing >= with < counts a corner at exactly the
            // ray's height once, not twice.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Each crossing flips the sign, so an odd number of them ends at -1, meaning inside.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Turns p about the origin, clockwise on screen since y runs down: (1, 0) by a quarter turn
    /// becomes (0, 1). To draw a shape turned by an angle, rotate the sample point by its negative,
    /// as Gear does.
    /// </summary>
    public static Vector2 Rotate(Vector2 p, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }
}
