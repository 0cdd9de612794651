/*
 * Tests the minimap and the coin display without a GPU, by reading component state, textures and
 * sprites directly. MinimapScene builds the shared world, and its constructor runs the first
 * frames, so a test can use the map at once. World x runs east and z north, while map and sprite
 * coordinates run down from the top left, so north has the smaller v. Marks and coin totals are
 * checked both in their stored form and as shown.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;
using TerrainTile = Trailmark.Platform.Terrain.Terrain;

namespace Trailmark.Platform.Tests.Widgets;

/// <summary>A 100 m tile painted grass in its west half and mud in its east half, a vehicle and the minimap.</summary>
internal sealed class MinimapScene : IDisposable
{
    /// <summary>
    /// Owned here and ended by Dispose, so a test holds the scene in a using.
    /// </summary>
    public readonly SceneHarness H;
    public Minimap Map = null!;
    public GameObject Vehicle = null!;

    public MinimapScene(bool singleMark = true, int width = 1280, int height = 720)
    {
        H = new SceneHarness(1f / 60f);
        H.Engine.Screen.Width = width;
        H.Engine.Screen.Height = height;
        H.Load(s =>
        {
            // The tile starts at its south-west corner, so this offset centres the 100 m on the
            // origin and the map spans -50 to 50 both ways.
            s.CreateObject("tile", new Vector3(-50f, 0f, -50f), Quaternion.Identity).AddComponent(new TerrainTile(Field()));
            Vehicle = s.CreateObject("car", new Vector3(25f, 0f, 25f), MathX.Euler(0f, 90f, 0f));
            // The map finds its vehicle by this tag, which has to match vehicleTag below.
            Vehicle.Tag = "Vehicle";
            GameObject canvas = UiBuild.Canvas(s);
            GameObject m = UiBuild.Object("MiniMap", canvas.Transform);
            // The GPU test's pixel positions are worked out from this rectangle; change both
            // together.
            m.Rect().SetTopLeft(1200, 300, 600, 600);
            Map = m.AddComponent(new Minimap { vehicleTag = "Vehicle", singleMark = singleMark });
        });
        // Tests read the map texture straight after construction, so start-up has to have run by
        // now.
        H.Frames(2);
    }

    public static readonly Vector4 Grass = GroundTextures.BaseColor("grass"), Mud = GroundTextures.BaseColor("mud");

    public static TerrainData Field()
    {
        var d = new TerrainData(65, new Vector3(100f, 20f, 100f), 64, 64, 2);
        // The order gives the weight index used below: 0 is grass, 1 is mud.
        d.SetLayers(new TerrainLayer("grass"), new TerrainLayer("mud"));
        // One height everywhere keeps the shading even, so a single factor measured on the grass
        // also fits the mud.
        d.FillHeights((_, _) => 0.25f);
        // Column 32 of 64 lies at world x = 0, so the paint changes exactly in the middle; the two
        // weights add up to 1.
        d.FillAlphamaps((x, _, w) => { w[0] = x < 32 ? 1f : 0f; w[1] = x < 32 ? 0f : 1f; });
        return d;
    }

    /// <summary>
    /// Counts the active objects, that is, what is drawn, as opposed to Map.Marks, which is the
    /// list of positions.
    /// </summary>
    public int ShownMarks => Map.Transform.Find("Marks")!.Children.Count(c => c.GameObject.ActiveSelf);

    public void Dispose() => H.Dispose();
}

public sealed class MinimapTests
{
    /// <summary>
    /// The numbers are indexes into the places below: which of the three placed marks should be
    /// left.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 2 })]
    [InlineData(false, new[] { 0, 1, 2 })]
    public void A_course_keeps_the_last_mark_and_free_ride_keeps_every_mark(bool singleMark, int[] kept)
    {
        using var t = new MinimapScene(singleMark);
        Vector3[] places = { new(-40f, 0f, 10f), new(0f, 0f, 0f), new(30f, 0f, -20f) };
        foreach (Vector3 p in places) t.Map.PlaceMark(p);
        Assert.Equal(kept.Select(i => places[i]), t.Map.Marks);
        t.H.Frames(1);
        Assert.Equal(kept.Length, t.ShownMarks);

        // A removal takes the first placed mark, whatever position it is given; once per mark clears them all.
        t.Map.RemoveMark(new Vector3(999f, 0f, 999f));
        Assert.Equal(kept.Skip(1).Select(i => places[i]), t.Map.Marks);
        // One mark is gone already, so the last of these calls meets an empty list and has to do
        // nothing.
        foreach (int _ in kept) t.Map.RemoveMark(Vector3.Zero);
        Assert.Empty(t.Map.Marks);
        // No frame has run since the removals, so they must hide the marks themselves.
        Assert.Equal(0, t.ShownMarks);
    }

    [Fact]
    public void The_game_can_decide_at_each_placement_whether_a_mark_replaces_the_last()
    {
        using var t = new MinimapScene();
        bool freeRide = true;
        // Asked at each placement and takes precedence over the scene's singleMark, which is true
        // here: two marks stay while freeRide is true, then the third clears both.
        t.Map.singleMarkSource = () => !freeRide;
        t.Map.PlaceMark(new Vector3(1, 0, 1));
        t.Map.PlaceMark(new Vector3(2, 0, 2));
        Assert.Equal(2, t.Map.Marks.Count);
        freeRide = false;
        t.Map.PlaceMark(new Vector3(3, 0, 3));
        Assert.Equal(new[] { new Vector3(3, 0, 3) }, t.Map.Marks);
    }

    [Fact]
    public void The_map_shows_the_paint_north_up_and_the_vehicle_where_it_is_pointing_its_way()
    {
        using var t = new MinimapScene();
        Texture2D map = t.Map.MapTexture!;
        Assert.Equal((new Vector2(-50f, -50f), new Vector2(50f, 50f)), t.Map.Bounds);
        // West half grass, east half mud; flat ground is shaded alike everywhere.
        Vector4 west = map.GetPixel(40, 128), eastSide = map.GetPixel(216, 128);
        // Taken from the red channel of the grass; the checks then apply it to all three channels
        // and to the mud as well.
        float shade = west.X / MinimapScene.Grass.X;
        Assert.InRange(shade, 0.5f, 1.3f);
        Assert.True(Vector3.Distance(new Vector3(west.X, west.Y, west.Z), new Vector3(MinimapScene.Grass.X, MinimapScene.Grass.Y, MinimapScene.Grass.Z) * shade) < 0.02f, $"west {west}");
        Assert.True(Vector3.Distance(new Vector3(eastSide.X, eastSide.Y, eastSide.Z), new Vector3(MinimapScene.Mud.X, MinimapScene.Mud.Y, MinimapScene.Mud.Z) * shade) < 0.02f, $"east {eastSide}");

        // The vehicle at (25, 25) is in the north-east quarter: right of centre and above it on the map.
        Assert.Equal(new Vector2(0.75f, 0.25f), t.Map.MapPoint(t.Vehicle.Transform.Position));
        // The arrow is moved by the frame; MapPoint above needed none.
        t.H.Frames(1);
        Image arrow = t.Map.Transform.Find(Minimap.VehicleMarkName)!.GameObject.GetComponent<Image>()!;
        Rect r = arrow.GameObject.Rect().WorldRect;
        Rect m = t.Map.GameObject.Rect().WorldRect;
        Assert.Equal(m.X + 0.75f * m.Width, r.X + r.Width / 2f, 0.5f);
        Assert.Equal(m.Y + 0.25f * m.Height, r.Y + r.Height / 2f, 0.5f);
        // Heading 90° (east): the arrow's tip is on the right.
        Assert.Same(Minimap.ArrowSprite(90f), arrow.Sprite);
        // A dot product above 0.95 allows about 18 degrees either way, enough for a tip made of
        // whole pixels.
        Assert.True(Vector2.Dot(Tip(arrow.Sprite!), Vector2.UnitX) > 0.95f, $"tip {Tip(arrow.Sprite!)}");
        Assert.True(Vector2.Dot(Tip(Minimap.ArrowSprite(0f)), -Vector2.UnitY) > 0.95f, $"tip {Tip(Minimap.ArrowSprite(0f))}"); // y down

        // A vehicle replaced by a fresh copy is found again by its tag.
        t.H.Scene.Destroy(t.Vehicle);
        GameObject again = t.H.Scene.CreateObject("car", new Vector3(-25f, 0f, -25f), Quaternion.Identity);
        again.Tag = "Vehicle";
        // The new car is tagged only after its creation, and the map has to let go of the
        // destroyed one before it can show this one.
        t.H.Frames(2);
        Assert.Same(again.Transform, t.Map.ShownVehicle);
    }

    [Fact]
    public void A_map_without_terrain_is_plain_background_and_a_too_small_picture_is_refused()
    {
        Texture2D empty = Minimap.Draw(Array.Empty<TerrainTile>(), 8, new Vector4(0.1f, 0.2f, 0.3f, 1f), out _, out _);
        // i runs through the 8 by 8 pixels row by row: i % 8 is the column, i / 8 the row.
        Assert.All(Enumerable.Range(0, 64), i => Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), empty.GetPixel(i % 8, i / 8), new Vec4Near(0.01f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Minimap.Draw(Array.Empty<TerrainTile>(), 1, Vector4.One, out _, out _));
    }

    /// <summary>The direction from a sprite's centre to its farthest opaque pixel (y down): where an arrow points.</summary>
    private static Vector2 Tip(Sprite s)
    {
        // Stays zero if no pixel is opaque; normalizing then gives NaN, which fails the
        // comparisons above.
        Vector2 best = Vector2.Zero;
        for (int y = 0; y < s.Height; y++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                // Measured from pixel centres, hence the half, so that a symmetrical sprite has no
                // bias to one side.
                var p = new Vector2(x + 0.5f - s.Width / 2f, y + 0.5f - s.Height / 2f);
                if (s.GetPixel(x, y).W > 0.5f && p.LengthSquared() > best.LengthSquared()) best = p;
            }
        }

        return Vector2.Normalize(best);
    }

    /// <summary>
    /// Compares colours by distance. The hash is constant because two colours that count as equal
    /// may differ in their bits, and equal values must share a hash.
    /// </summary>
    private sealed class Vec4Near(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector4 v) => 0;
    }
}

public sealed class CoinDisplayTests
{
    [Fact]
    public void The_coin_display_reads_the_total_at_creation_stores_every_change_at_once_and_shows_it_with_a_dollar_sign()
    {
        using var h = new SceneHarness();
        // Stored before the scene is loaded, since the display reads its total when it is created.
        h.Engine.Prefs.SetInt("Coins", 150);
        // A second key, to show at the end that saving coins leaves other values alone.
        h.Engine.Prefs.SetInt("Other", 7);
        Text label = null!;
        CoinDisplay coins = null!;
        h.Load(s =>
        {
            GameObject canvas = UiBuild.Canvas(s);
            label = UiBuild.Label(canvas.Transform, "Total", "", 40);
            coins = canvas.AddComponent(new CoinDisplay { storeKey = "Coins", label = label });
        });
        h.Frames(1);
        Assert.Equal(150, coins.Total);
        Assert.Equal("150 $", label.text);

        coins.Add(-200); // spending more than there is is the caller's check; the display keeps the sum
        Assert.Equal(-50, h.Engine.Prefs.GetInt("Coins"));
        // -50 + 1050 = 1000: the negative sum was kept and not raised to 0.
        coins.Add(1050);
        Assert.Equal(1000, h.Engine.Prefs.GetInt("Coins"));
        Assert.Equal("1,000 $", label.text);
        Assert.Equal(7, h.Engine.Prefs.GetInt("Other"));

        // Paid in elsewhere meanwhile: the next change adds to the stored total, not the one shown.
        h.Engine.Prefs.SetInt("Coins", 1500);
        // 1500 + 10 = 1510; adding to the 1000 last shown would give 1010 and lose the payment.
        coins.Add(10);
        Assert.Equal(1510, h.Engine.Prefs.GetInt("Coins"));
        Assert.Equal("1,510 $", label.text);
    }

    /// <summary>
    /// 50 and 51 lie on either side of the limit in the test's name but look alike, since a
    /// separator first appears at 1000.
    /// </summary>
    [Theory]
    [InlineData(0, "0 $")]
    [InlineData(50, "50 $")]
    [InlineData(51, "51 $")]
    [InlineData(1000, "1,000 $")]
    [InlineData(1234567, "1,234,567 $")]
    [InlineData(-50, "-50 $")]
    public void The_label_groups_the_digits_by_thousands_from_51_up(int total, string shown) =>
        Assert.Equal(shown, CoinDisplay.Format(total));
}
