/*
 * Gives physics tests a headless engine in its own temporary directory, one scene filled by a
 * callback, and helpers to fill it. The constructor loads the scene at once, so its objects can be
 * looked up before the first Run, which then advances whole frames. In the box and ball helpers a
 * positive mass adds a Rigidbody, and without one the object stays static. EventLog turns trigger
 * and collision calls into text lines that a test can compare in order.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Tests.Physics;

/// <summary>A headless engine with one scene built by the test, stepped at 0.02 s frames.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    private readonly string _dir;

    public PhysicsFixture(Action<Scene> build)
    {
        _dir = Directory.CreateTempSubdirectory("tm-phys-").FullName;
        Engine = Engine.CreateHeadless(_dir);
        Engine.Scenes.Register("s", build);
        Scene = Engine.Scenes.LoadNow("s");
    }

    public Engine Engine { get; }
    public Scene Scene { get; }
    public PhysicsWorld World => PhysicsWorld.Of(Scene);

    /// <summary>
    /// The callback runs after its frame, so it sees the poses that frame produced, and a force it
    /// adds acts in the next one.
    /// </summary>
    public void Run(int frames, Action? eachFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(0.02f);
            eachFrame?.Invoke();
        }
    }

    public void Dispose()
    {
        // The engine goes first, because deleting a directory whose files are still open can fail.
        // An IOException from the delete is swallowed so that leftovers do not fail a test.
        Engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static GameObject Box(Scene s, string name, Vector3 pos, Vector3 size, float mass = 0f, Transform? parent = null)
    {
        GameObject go = s.CreateObject(name, parent);
        // This is the world position, so pos is not relative to the parent.
        go.Transform.Position = pos;
        go.AddComponent(new BoxCollider { Size = size });
        if (mass > 0f) go.AddComponent(new Rigidbody { Mass = mass });
        return go;
    }

    public static GameObject Ball(Scene s, string name, Vector3 pos, float radius, float mass = 0f)
    {
        GameObject go = s.CreateObject(name);
        go.Transform.Position = pos;
        go.AddComponent(new SphereCollider { Radius = radius });
        if (mass > 0f) go.AddComponent(new Rigidbody { Mass = mass });
        return go;
    }

    /// <summary>A 40 × 1 × 40 m static slab whose top is at y = 0.</summary>
    public static GameObject Ground(Scene s, string layer = "Ground")
    {
        GameObject g = Box(s, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        g.LayerName = layer;
        return g;
    }
}

/// <summary>Records the trigger and collision calls an object receives.</summary>
internal sealed class EventLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>Also written here, when set: one list shared by several objects keeps their calls in order.</summary>
    public List<string>? Shared;

    private void Add(string line)
    {
        Lines.Add(line);
        Shared?.Add(line);
    }

    public override void OnTriggerEnter(Collider other) => Add($"{Name}: enter {other.Name}");
    public override void OnTriggerExit(Collider other) => Add($"{Name}: exit {other.Name}");

    public override void OnCollisionBegin(Collision collision)
    {
        Add($"{Name}: hit {collision.Collider.Name}");
        Collisions.Add(collision);
    }
}
