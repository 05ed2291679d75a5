namespace Coinstrike.Platform;

/// <summary>
/// A prefab: a builder that makes a fresh object tree with its fields set. Spawned through
/// <see cref="Engine.Instantiate"/>, which wakes the tree only once it is complete.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, GameObject> build;

    public Template(string name, Func<Engine, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public readonly string name;

    internal GameObject Build(Engine engine) => build(engine);

    public override string ToString() => name;
}
