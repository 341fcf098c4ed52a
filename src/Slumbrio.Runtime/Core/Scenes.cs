namespace Slumbrio.Runtime;

/// <summary>A scene: a name, a build index and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Engine> Build);

public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> _scenes = new();

    public int Count => _scenes.Count;
    public IReadOnlyList<SceneDefinition> All => _scenes;

    /// <summary>Registers a scene at the next build index.</summary>
    public SceneDefinition Register(string name, Action<Engine> build)
    {
        if (_scenes.Exists(s => s.Name == name)) throw new InvalidOperationException($"Scene '{name}' is registered twice.");
        var def = new SceneDefinition(name, _scenes.Count, build);
        _scenes.Add(def);
        return def;
    }

    /// <summary>Registers a scene, or gives a registered one a new build at the same index.</summary>
    internal SceneDefinition Define(string name, Action<Engine> build)
    {
        int i = _scenes.FindIndex(s => s.Name == name);
        if (i < 0) return Register(name, build);
        return _scenes[i] = _scenes[i] with { Build = build };
    }

    public SceneDefinition? ByName(string name) => _scenes.Find(s => s.Name == name);
    public SceneDefinition? ByIndex(int index) => index >= 0 && index < _scenes.Count ? _scenes[index] : null;
}
