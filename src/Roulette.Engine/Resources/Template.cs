using Roulette.Engine.Core;

namespace Roulette.Engine.Resources;

/// <summary>
/// A registered builder that makes a fresh copy of an object tree. <see cref="Instantiate"/> creates the root
/// (named after the template), lets the builder fill it, and only then runs the creation steps, so the
/// builder's field settings are visible in them.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    internal Template(GameEngine engine, string path, Action<SceneObject> build)
    {
        Engine = engine;
        Path = path;
        _build = build;
        var slash = path.LastIndexOf('/');
        Name = slash < 0 ? path : path[(slash + 1)..];
    }

    public GameEngine Engine { get; }
    public string Path { get; }
    public string Name { get; }

    public SceneObject Instantiate(SceneObject? parent = null) => Engine.Build(() =>
    {
        var root = Engine.CreateObject(Name, parent);
        _build(root);
        return root;
    });

    /// <summary>Instantiates at a world position.</summary>
    public SceneObject Instantiate(System.Numerics.Vector2 worldPosition, SceneObject? parent = null)
    {
        var obj = Engine.Build(() =>
        {
            var root = Engine.CreateObject(Name, parent);
            _build(root);
            root.Position = worldPosition;
            return root;
        });
        return obj;
    }
}
