using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using TerrainData = Trailmark.Platform.Terrain.TerrainData;
using TerrainTile = Trailmark.Platform.Terrain.Terrain;

namespace Trailmark.Platform.Widgets;

/// <summary>
/// A top-down map of the terrain with the vehicle's place and heading and target marks, on an interface object
/// whose rectangle the scene sets. The map is drawn once, when the map is created, from the tiles' heights (shaded
/// as hills) and paint (each layer's colour by its weight), north up. The game says whether a placement replaces
/// the one mark there is (<see cref="singleMark"/>, or <see cref="singleMarkSource"/> asked at each placement) or
/// adds one more.
/// </summary>
public sealed class Minimap : Component
{
    public const string MapName = "Map";
    public const string VehicleMarkName = "VehicleMark";
    public const string MarkPrefix = "Mark";

    /// <summary>The tiles drawn; empty takes every terrain of the scene at creation.</summary>
    public TerrainTile[] terrains = Array.Empty<TerrainTile>();

    /// <summary>The vehicle shown; when it is missing or destroyed, the object tagged <see cref="vehicleTag"/> is taken.</summary>
    public Transform? vehicle;
    public string vehicleTag = "";

    /// <summary>True: a placement removes the mark placed before. False: every placement adds one.</summary>
    public bool singleMark = true;

    /// <summary>When set, asked at each placement instead of <see cref="singleMark"/>.</summary>
    public Func<bool>? singleMarkSource;

    /// <summary>Texels a side of the map picture.</summary>
    public int textureSize = 256;

    public Vector4 markColor = new(1f, 0.3f, 0.2f, 1f);
    public Vector4 vehicleColor = new(1f, 0.9f, 0.2f, 1f);
    public Vector4 backgroundColor = new(0.08f, 0.1f, 0.12f, 1f);
    /// <summary>Size of a mark and of the vehicle arrow in canvas units.</summary>
    public float markSize = 40f, vehicleSize = 36f;

    private readonly List<Vector3> _marks = new();
    private readonly List<Image> _markImages = new();
    private Image? _arrow, _arrowShadow;
    private Transform? _markLayer;
    private Vector2 _min, _max;

    /// <summary>The map picture (row 0 is the south edge).</summary>
    public Texture2D? MapTexture { get; private set; }

    /// <summary>The world x and z the map spans.</summary>
    public (Vector2 Min, Vector2 Max) Bounds => (_min, _max);

    public IReadOnlyList<Vector3> Marks => _marks;

    /// <summary>Whether a placement now replaces the mark there is.</summary>
    public bool ReplacesMark => singleMarkSource?.Invoke() ?? singleMark;

    public override void OnCreate()
    {
        if (terrains.Length == 0) terrains = Scene.FindObjectsOfType<TerrainTile>(includeInactive: true);
        MapTexture = Draw(terrains, textureSize, backgroundColor, out _min, out _max);
        BuildPicture();
    }

    /// <summary>Puts a mark at a world position (in single-mark play it is the only one).</summary>
    public void PlaceMark(Vector3 world)
    {
        if (ReplacesMark) _marks.Clear();
        _marks.Add(world);
        ShowMarks();
    }

    /// <summary>Removes one placed mark: the first one found, wherever <paramref name="world"/> is (callers clear
    /// the marks one call per mark).</summary>
    public void RemoveMark(Vector3 world)
    {
        if (_marks.Count == 0) return;
        _marks.RemoveAt(0);
        ShowMarks();
    }

    /// <summary>Where a world position falls on the map: 0..1 across (west to east) and down (north to south).</summary>
    public Vector2 MapPoint(Vector3 world)
    {
        Vector2 span = Vector2.Max(_max - _min, new Vector2(1e-3f));
        return new Vector2((world.X - _min.X) / span.X, 1f - (world.Z - _min.Y) / span.Y);
    }

    /// <summary>The vehicle shown this frame, if any.</summary>
    public Transform? ShownVehicle
    {
        get
        {
            if ((vehicle == null || vehicle.GameObject.IsDestroyed) && vehicleTag.Length > 0) vehicle = Scene.FindWithTag(vehicleTag)?.Transform;
            return vehicle != null && !vehicle.GameObject.IsDestroyed ? vehicle : null;
        }
    }

    public override void OnLateFrame()
    {
        Transform? v = ShownVehicle;
        if (_arrow == null || _arrowShadow == null) return;
        bool shown = v != null;
        _arrow.GameObject.SetActive(shown);
        _arrowShadow.GameObject.SetActive(shown);
        if (v == null) return;
        Vector2 at = Clamp01(MapPoint(v.Position));
        Vector3 f = v.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        Sprite s = ArrowSprite(heading);
        _arrow.Sprite = _arrowShadow.Sprite = s;
        _arrow.GameObject.Rect().SetAnchored(at, Vector2.Zero, new Vector2(vehicleSize)).Pivot = new Vector2(0.5f);
        _arrowShadow.GameObject.Rect().SetAnchored(at, new Vector2(0f, 2f), new Vector2(vehicleSize + 8f)).Pivot = new Vector2(0.5f);
    }

    private static Vector2 Clamp01(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, Vector2.One);

    private void BuildPicture()
    {
        var map = Scene.CreateObject(MapName, Transform).AddComponent(new RawImage { Texture = MapTexture, RaycastTarget = false });
        map.GameObject.Rect().SetFill();
        var frame = Scene.CreateObject("Frame", Transform).AddComponent(new Image
        {
            Sprite = Sprites.Frame,
            Type = ImageType.Sliced,
            SliceScale = 0.5f,
            Color = new Vector4(1f, 1f, 1f, 0.85f),
            RaycastTarget = false,
        });
        frame.GameObject.Rect().SetFill();
        // Marks go under the vehicle arrow.
        GameObject marks = Scene.CreateObject("Marks", Transform);
        marks.Rect().SetFill();
        _markLayer = marks.Transform;
        _arrowShadow = Scene.CreateObject(VehicleMarkName + "Shadow", Transform).AddComponent(new Image
        {
            Color = new Vector4(0f, 0f, 0f, 0.8f),
            RaycastTarget = false,
        });
        _arrow = Scene.CreateObject(VehicleMarkName, Transform).AddComponent(new Image { Color = vehicleColor, RaycastTarget = false });
        _arrow.GameObject.SetActive(false);
        _arrowShadow.GameObject.SetActive(false);
        ShowMarks();
    }

    private void ShowMarks()
    {
        if (_arrow == null) return; // before creation: shown when the picture is built
        while (_markImages.Count < _marks.Count)
        {
            var img = Scene.CreateObject(MarkPrefix + _markImages.Count, _markLayer).AddComponent(new Image
            {
                Sprite = Sprites.Icon("pin"),
                Color = markColor,
                RaycastTarget = false,
            });
            _markImages.Add(img);
        }
        for (int i = 0; i < _markImages.Count; i++)
        {
            bool used = i < _marks.Count;
            _markImages[i].GameObject.SetActive(used);
            if (!used) continue;
            // The pin's point stands on the place.
            RectTransform r = _markImages[i].GameObject.Rect();
            r.SetAnchored(Clamp01(MapPoint(_marks[i])), Vector2.Zero, new Vector2(markSize));
            r.Pivot = new Vector2(0.5f, 0.95f);
        }
    }

    // ---- the picture ----

    /// <summary>
    /// Draws the tiles into a square picture over their joint extent (the longer side fits; the other is centred):
    /// each texel takes the paint under it (the layers' colours by weight) shaded by the slope, lit from the
    /// north-west; where no tile is, the background.
    /// </summary>
    public static Texture2D Draw(IReadOnlyList<TerrainTile> tiles, int size, Vector4 background, out Vector2 min, out Vector2 max)
    {
        if (size < 2) throw new ArgumentOutOfRangeException(nameof(size), "A map needs at least 2 × 2 texels.");
        var tex = new Texture2D(size, size, mipmaps: false) { Name = "minimap" };
        var live = tiles.Where(t => t != null && t.terrainData != null).ToArray();
        if (live.Length == 0)
        {
            min = Vector2.Zero;
            max = Vector2.One;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    tex.SetPixel(x, y, background);
                }
            }
            tex.Apply();
            return tex;
        }
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (TerrainTile t in live)
        {
            Vector3 o = t.Origin, s = t.terrainData!.Size;
            lo = Vector2.Min(lo, new Vector2(o.X, o.Z));
            hi = Vector2.Max(hi, new Vector2(o.X + s.X, o.Z + s.Z));
        }
        float side = MathF.Max(hi.X - lo.X, hi.Y - lo.Y);
        Vector2 mid = (lo + hi) / 2f;
        min = mid - new Vector2(side / 2f);
        max = mid + new Vector2(side / 2f);

        var colours = live.Select(t => t.terrainData!.Layers.Select(l => GroundTextures.BaseColor(l.Name)).ToArray()).ToArray();
        Vector3 light = Vector3.Normalize(new Vector3(-1f, 2.2f, 1f));
        float step = side / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float wx = min.X + (x + 0.5f) * step, wz = min.Y + (y + 0.5f) * step;
                int k = Array.FindIndex(live, t => t.Covers(new Vector3(wx, 0f, wz)));
                if (k < 0)
                {
                    tex.SetPixel(x, y, background);
                    continue;
                }
                TerrainData d = live[k].terrainData!;
                float lx = wx - live[k].Origin.X, lz = wz - live[k].Origin.Z;
                ReadOnlySpan<float> alpha = d.Alphamap;
                int at = d.AlphaTexelAt(lx, lz);
                Vector3 c = Vector3.Zero;
                float sum = 0f;
                for (int l = 0; l < d.AlphamapLayers; l++)
                {
                    float w = alpha[at + l];
                    if (w <= 0f) continue;
                    Vector4 lc = l < colours[k].Length ? colours[k][l] : new Vector4(0.5f, 0.5f, 0.5f, 1f);
                    c += new Vector3(lc.X, lc.Y, lc.Z) * w;
                    sum += w;
                }
                if (sum > 1e-4f) c /= sum;
                else c = colours[k].Length > 0 ? new Vector3(colours[k][0].X, colours[k][0].Y, colours[k][0].Z) : new Vector3(0.5f);
                float shade = Math.Clamp(0.55f + 0.6f * Vector3.Dot(d.SampleNormal(lx, lz), light), 0.45f, 1.25f);
                tex.SetPixel(x, y, new Vector4(Vector3.Clamp(c * shade, Vector3.Zero, Vector3.One), 1f));
            }
        }

        tex.Apply();
        return tex;
    }

    // The arrow in 10° steps: immutable pictures, made on first use and shared.
    private static readonly Lazy<Sprite>[] Arrows = Enumerable.Range(0, 36)
        .Select(i => new Lazy<Sprite>(() => MakeArrow(i * 10f))).ToArray();

    /// <summary>The vehicle arrow pointing along <paramref name="headingDegrees"/> (0 up the map, 90 to the right).</summary>
    public static Sprite ArrowSprite(float headingDegrees)
    {
        int i = (int)MathF.Round(headingDegrees / 10f) % 36;
        return Arrows[(i + 36) % 36].Value;
    }

    private static Sprite MakeArrow(float headingDegrees)
    {
        float r = -headingDegrees * MathF.PI / 180f;
        return Sprites.Rasterise($"minimap_arrow_{headingDegrees:0}", 48, 48,
            p => Sdf.Polygon(Sdf.Rotate(p, r), new Vector2(0f, -0.92f), new Vector2(0.58f, 0.62f), new Vector2(0f, 0.3f), new Vector2(-0.58f, 0.62f)),
            Vector4.Zero);
    }
}
