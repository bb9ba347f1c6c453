namespace Dicefront.Engine;

/// <summary>
/// A factory for scene objects, like a prefab: it builds an object with its components and children.
/// Components built by a template wake (Awake, OnEnable) only after the whole template is built.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<SceneObject> Build { get; }
}
