/*
 * Times the physics world by calling it directly, outside the engine's frame loop: single casts
 * against a box floor and a height field, then whole steps with 150 boxes dropped on that field.
 * Each benchmark has the shared helper build a headless engine with one scene in a temporary
 * directory, and takes the scene's PhysicsWorld from it. The engine and directory that come back
 * belong to the benchmark, which must hand both to Close once its numbers are taken.
 */
using System.Diagnostics;
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Bench;

/// <summary>A 64 × 64 m height field of rolling ground, 129 samples a side.</summary>
internal sealed class RollingField : HeightFieldCollider
{
    /// <summary>
    /// 129 samples make 128 cells over 64 m, so neighbouring samples stand 0.5 m apart.
    /// </summary>
    public override int SamplesX => 129;
    public override int SamplesZ => 129;
    public override Vector3 Size => new(64f, 4f, 64f);
    /// <summary>
    /// Heights stay between 0.5 and 3.5 m (2 ± 1.5), inside the 4 m of Size, and depend only on the
    /// sample's indices, so each run meets the same ground.
    /// </summary>
    public override float GetHeight(int x, int z) => 2f + 1.5f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f);
}

internal static class PhysicsBenchScene
{
    /// <summary>
    /// The one 0.02 s frame after loading takes the scene through a full engine frame before the
    /// caller starts any timing.
    /// </summary>
    public static (Engine Engine, Scene Scene, string Dir) Make(Action<Scene> build)
    {
        string dir = Directory.CreateTempSubdirectory("tm-bench-phys-").FullName;
        var e = Engine.CreateHeadless(dir);
        e.Scenes.Register("b", build);
        Scene s = e.Scenes.LoadNow("b");
        e.Frame(0.02f);
        return (e, s, dir);
    }

    public static void Close(Engine e, string dir)
    {
        // The engine is disposed before its directory is deleted. A deletion that fails with an
        // IOException leaves the directory behind without losing the figures.
        e.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static void Boxes(Scene s, int n, float y)
    {
        // The fixed seed repeats the same pile on each run. x and z fall between -25 and 25, the
        // height between y and y + 6.
        var rnd = new Random(7);
        for (int i = 0; i < n; i++)
        {
            GameObject go = s.CreateObject($"box{i}");
            go.Transform.Position = new Vector3(rnd.NextSingle() * 50f - 25f, y + rnd.NextSingle() * 6f, rnd.NextSingle() * 50f - 25f);
            go.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.6f, 1.4f) });
            go.AddComponent(new Rigidbody { Mass = 20f });
        }
    }
}

/// <summary>Cost of the casts a wheel makes: rays and sphere casts, on a box floor and on a height field.</summary>
public sealed class PhysicsCastsBench : IBench
{
    public string Name => "physics-casts";
    public string Description => "ns per downward ray and per sphere cast (wheel probes) on boxes vs a height field; bytes allocated per cast";

    public string Run(string[] args)
    {
        var (e1, s1, d1) = PhysicsBenchScene.Make(s =>
        {
            GameObject g = s.CreateObject("floor");
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent(new BoxCollider { Size = new Vector3(64f, 1f, 64f) });
            for (int i = 0; i < 40; i++)
            {
                GameObject r = s.CreateObject($"rock{i}");
                // Eight columns 8 m apart and five rows 12 m apart: rock 13 is column 5, row 1, at
                // x = 12, z = -12. A centre at 0.3 sinks the 1 m box 0.2 m into the floor, whose
                // top is at 0.
                r.Transform.Position = new Vector3((i % 8) * 8f - 28f, 0.3f, (i / 8) * 12f - 24f);
                r.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1f, 1.5f) });
            }
        });
        var (e2, s2, d2) = PhysicsBenchScene.Make(s =>
        {
            GameObject g = s.CreateObject("field");
            g.Transform.Position = new Vector3(-32f, 0f, -32f);
            g.AddComponent<RollingField>();
        });
        PhysicsWorld boxes = PhysicsWorld.Of(s1), field = PhysicsWorld.Of(s2);
        int ground = Layers.AllLayers;
        long Rays(PhysicsWorld w, long n)
        {
            long hits = 0;
            for (long i = 0; i < n; i++)
            {
                // The remainders sweep x from -29 to 28.6 and z from -29 to 28.2; as 97 and 89
                // share no factor, the pattern repeats only after 8633 casts. From height 8, a 12
                // m ray reaches down to -4.
                float x = (i % 97) * 0.6f - 29f, z = (i % 89) * 0.65f - 29f;
                if (w.Raycast(new Vector3(x, 8f, z), -Vector3.UnitY, out _, 12f, ground)) hits++;
            }
            return hits;
        }
        long Spheres(PhysicsWorld w, long n)
        {
            long hits = 0;
            for (long i = 0; i < n; i++)
            {
                float x = (i % 97) * 0.6f - 29f, z = (i % 89) * 0.65f - 29f;
                if (w.SphereCast(new Vector3(x, 8f, z), 0.4f, -Vector3.UnitY, out _, 12f, ground)) hits++;
            }
            return hits;
        }
        double rayBoxes = Measure.NsPerOp(n => Rays(boxes, n), 200_000);
        double rayField = Measure.NsPerOp(n => Rays(field, n), 200_000);
        double sphBoxes = Measure.NsPerOp(n => Spheres(boxes, n), 50_000);
        double sphField = Measure.NsPerOp(n => Spheres(field, n), 50_000);
        // Counted after the timings, when the cast code has already run, and for this thread only.
        // The average mixes rays on the field with spheres on the boxes; the other two pairings
        // are not in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rays(field, 10_000);
        Spheres(boxes, 10_000);
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 20_000.0;
        Console.WriteLine($"ray, 41 boxes:          {rayBoxes,8:F0} ns");
        Console.WriteLine($"ray, height field:      {rayField,8:F0} ns");
        Console.WriteLine($"sphere, 41 boxes:       {sphBoxes,8:F0} ns");
        Console.WriteLine($"sphere, height field:   {sphField,8:F0} ns");
        Console.WriteLine($"allocated per cast:     {bytes,8:F1} B");
        PhysicsBenchScene.Close(e1, d1);
        PhysicsBenchScene.Close(e2, d2);
        return $"ray {rayBoxes:F0} ns (boxes) / {rayField:F0} ns (field), sphere {sphBoxes:F0} / {sphField:F0} ns, {bytes:F1} B per cast";
    }
}

/// <summary>One physics step with many bodies on a height field: time and allocation.</summary>
public sealed class PhysicsPileBench : IBench
{
    public string Name => "physics-pile";
    public string Description => "ms per 0.02 s step with 150 boxes tumbling onto a height field, settled vs falling; bytes allocated per settled step";

    public string Run(string[] args)
    {
        var (e, s, d) = PhysicsBenchScene.Make(sc =>
        {
            GameObject g = sc.CreateObject("field");
            g.Transform.Position = new Vector3(-32f, 0f, -32f);
            g.AddComponent<RollingField>();
            // Boxes start at 6 m or higher, clear of the field's 3.5 m crest, so the first steps
            // are free fall.
            PhysicsBenchScene.Boxes(sc, 150, 6f);
        });
        var step = (ISceneSystem)PhysicsWorld.Of(s);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 50; i++) step.PhysicsStep(0.02f);
        double falling = sw.Elapsed.TotalMilliseconds / 50;
        // These 400 untimed steps, 8 s of simulation, give the pile time to come to rest. The
        // stopwatch runs on through them, but Restart clears it before the settled steps.
        for (int i = 0; i < 400; i++) step.PhysicsStep(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < 200; i++) step.PhysicsStep(0.02f);
        double settled = sw.Elapsed.TotalMilliseconds / 200;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;
        Console.WriteLine($"falling (first second): {falling:F3} ms per step");
        Console.WriteLine($"settled:                {settled:F3} ms per step");
        Console.WriteLine($"allocated per step:     {bytes:F0} B");
        PhysicsBenchScene.Close(e, d);
        return $"{falling:F2} ms falling, {settled:F2} ms settled, {bytes:F0} B per settled step";
    }
}
