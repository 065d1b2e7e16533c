namespace Quarlo.Platform.Runtime;

/// <summary>The objects a screen starts with; the builder adds roots to it.</summary>
public sealed class ScreenContents
{
    internal List<SceneObject> Roots { get; } = new();

    public Engine Engine { get; }

    internal ScreenContents(Engine engine) => Engine = engine;

    /// <summary>Adds a root object (with its children) to the screen being built.</summary>
    public SceneObject Add(SceneObject root)
    {
        Roots.Add(root);
        return root;
    }

    public SceneObject Add(string name) => Add(new SceneObject(name));
}

public sealed record ScreenDefinition(string Name, int BuildIndex, Action<ScreenContents> Build);
