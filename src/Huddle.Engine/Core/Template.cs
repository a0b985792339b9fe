namespace Huddle.Engine;

/// <summary>
/// A template is a function that builds a subtree: scene builders declare their templates as functions and
/// games keep them in fields. <see cref="SceneObject.Instantiate"/> runs the function and wakes the result.
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject> build;

    public string Name { get; }

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal SceneObject Build() => build();

    public static implicit operator Template(Func<SceneObject> build) => new(build.Method.Name, build);

    public override string ToString() => Name;
}
