namespace Coinstrike.Platform;

/// <summary>
/// A prefab: a builder that makes a fresh object tree with its fields set. Spawned through
/// <see cref="Engine.Instantiate"/>, which wakes the tree only once it is complete.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, GameObject> build;

    /// <param name="pooled">a destroyed tree is kept and handed out again as a fresh build would be;
    /// only for what nobody refers to after destroying it</param>
    public Template(string name, Func<Engine, GameObject> build, bool pooled = false)
    {
        this.name = name;
        this.build = build;
        this.pooled = pooled;
    }

    public readonly bool pooled;

    // The most trees of it asked for ahead: what a busy battle has alive at once.
    internal int prepared;

    public readonly string name;

    internal GameObject Build(Engine engine) => build(engine);

    public override string ToString() => name;
}
