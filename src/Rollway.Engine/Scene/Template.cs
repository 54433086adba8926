namespace Rollway.Engine;

/// <summary>
/// A factory for an object tree. Cloning runs the build again on a fresh root, so clones never share mutable
/// state with each other or with the template. Creation hooks run once the whole tree is built.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    internal void BuildInto(GameObject root) => _build(root);

    public override string ToString() => $"Template({name})";
}
