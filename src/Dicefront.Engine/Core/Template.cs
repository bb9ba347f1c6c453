namespace Dicefront.Engine;

/// <summary>
/// A factory for scene objects, like a prefab: it builds an object with its components and children.
/// Components built by a template wake (Awake, OnEnable) only after the whole template is built.
/// </summary>
public sealed class Template
{
    /// <summary>A template that names its objects <paramref name="name"/> and builds them with <paramref name="build"/>.</summary>
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    /// <summary>The name of the objects it builds.</summary>
    public string Name { get; }
    /// <summary>Adds the components and children to a new object.</summary>
    public Action<SceneObject> Build { get; }

    /// <summary>
    /// The world may build this template from the parts of a removed build of it (see
    /// <see cref="World.ReuseBuilds"/>). Only for templates that make every component with
    /// <see cref="SceneObject.AddComponent{T}()"/> and whose objects nothing keeps a reference to after
    /// their removal.
    /// </summary>
    public bool Reusable { get; init; }
}
