namespace Trailmark.Platform.Core;

/// <summary>A named builder that makes a fresh object tree each time it is instantiated.</summary>
public sealed class Prefab
{
    private readonly Func<Scene, GameObject> _build;

    public Prefab(string name, Func<Scene, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds the tree at the origin; <see cref="Scene.Instantiate(Prefab, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/> places it.</summary>
    public GameObject Build(Scene scene) => _build(scene);

    public override string ToString() => $"Prefab({Name})";
}
