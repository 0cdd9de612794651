using System.Numerics;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.content;

/// <summary>
/// The wheel deformers of one wheel for the tiles a vehicle can reach (1 to 6), with their sample markers under
/// the tyre. The crater size follows the world x extent of the tyre's mesh, so it is the tyre's width heading
/// along z and its diameter heading along x; the allowance is chosen so that even the narrow heading digs a rut
/// wider than two texels of the ground's paint.
/// </summary>
public static class WheelDeformers
{
    /// <summary>Crater width heading along z that every wheel reaches at least, metres.</summary>
    public const float NarrowestCrater = 0.45f;

    /// <summary>Allowance added to the tyre's measured width by the four-marker deformers.</summary>
    public static float FourPointAllowance(VehicleDesign d) => MathF.Max(0.15f, NarrowestCrater - d.WheelWidth);

    /// <summary>Allowance of the eight-marker deformer, whose craters are half the measured width plus the allowance.</summary>
    public static float EightPointAllowance(VehicleDesign d) => MathF.Max(0.15f, NarrowestCrater + 0.05f - 0.5f * d.WheelWidth);

    /// <summary>
    /// Speed divisor: the wide heading's crater is scaled back to the depth the first pickup's ruts were tuned to
    /// (0.59 m craters at a divisor of 120), and heavier vehicles sink deeper.
    /// </summary>
    public static float IntensityDivide(VehicleDesign d, float wideCrater) =>
        120f * wideCrater / 0.59f * MathF.Sqrt(1500f / d.Mass);

    public static void Add(Scene scene, GameObject wheel, MeshRenderer wheelMesh, VehicleDesign d, bool eightPoint)
    {
        float down = -(0.7f * d.SuspensionTravel + d.WheelRadius);
        GameObject[] four = new GameObject[4];
        Vector2[] offsets = { new(-0.27f, 0.3f), new(0.27f, 0.3f), new(-0.27f, -0.3f), new(0.27f, -0.3f) };
        for (int k = 0; k < 4; k++)
        {
            four[k] = scene.CreateObject($"rtTest{k}", wheel.Transform);
            four[k].Transform.LocalPosition = new Vector3(offsets[k].X * d.WheelWidth, down, offsets[k].Y * d.WheelRadius);
        }
        float tyreDiameter = 2f * d.WheelRadius + 0.04f;
        float allowance4 = FourPointAllowance(d);
        float divide4 = IntensityDivide(d, tyreDiameter + allowance4);

        Component first;
        if (eightPoint)
        {
            // Two rows of four across the wide tyre of a six-wheeler, on the first tile.
            var eight = new GameObject[8];
            for (int k = 0; k < 8; k++)
            {
                float x = (k % 4 - 1.5f) * 0.25f * d.WheelWidth;
                float z = (k < 4 ? 0.25f : -0.25f) * d.WheelRadius;
                eight[k] = scene.CreateObject($"rt8_{k}", wheel.Transform);
                eight[k].Transform.LocalPosition = new Vector3(x, down, z);
            }
            float allowance8 = EightPointAllowance(d);
            first = wheel.AddComponent(new Deformer_8x8
            {
                rtTest = eight[0],
                rtTest1 = eight[1],
                rtTest2 = eight[2],
                rtTest3 = eight[3],
                rtTest4 = eight[4],
                rtTest5 = eight[5],
                rtTest6 = eight[6],
                rtTest7 = eight[7],
                WheelMesh = wheelMesh,
                updateTexture = true,
                widthMultiplier = allowance8,
                // Eight craters a step instead of four: each is half as deep for the same rut.
                intensityDivide = 2f * IntensityDivide(d, 0.5f * tyreDiameter + allowance8),
            });
        }
        else
        {
            first = wheel.AddComponent(Configure(new LB_Wheel_Deformer(), four, wheelMesh, allowance4, divide4));
        }

        wheel.AddComponent(new WheelTileDeformers
        {
            deformers = new (string, Component)[]
            {
                (TerrainTiles.TagFor(1), first),
                (TerrainTiles.TagFor(2), wheel.AddComponent(Configure(new LB_Wheel_Deformer2(), four, wheelMesh, allowance4, divide4))),
                (TerrainTiles.TagFor(3), wheel.AddComponent(Configure(new LB_Wheel_Deformer3(), four, wheelMesh, allowance4, divide4))),
                (TerrainTiles.TagFor(4), wheel.AddComponent(Configure(new LB_Wheel_Deformer4(), four, wheelMesh, allowance4, divide4))),
                (TerrainTiles.TagFor(5), wheel.AddComponent(Configure(new LB_Wheel_Deformer5(), four, wheelMesh, allowance4, divide4))),
                (TerrainTiles.TagFor(6), wheel.AddComponent(Configure(new LB_Wheel_Deformer6(), four, wheelMesh, allowance4, divide4))),
            },
        });
    }

    private static FourPointWheelDeformer<T> Configure<T>(FourPointWheelDeformer<T> d, GameObject[] m, MeshRenderer wheelMesh, float allowance, float divide)
        where T : TerrainDeformerBase
    {
        d.rtTest = m[0];
        d.rtTest1 = m[1];
        d.rtTest2 = m[2];
        d.rtTest3 = m[3];
        d.WheelMesh = wheelMesh;
        d.updateTexture = true;
        d.intensityDivide = divide;
        d.widthMultiplier = allowance;
        return d;
    }
}
