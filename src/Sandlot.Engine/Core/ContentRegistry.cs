namespace Sandlot.Engine;

/// <summary>
/// Templates and scenes by name. Names may contain '/' ("BuildPrefabs/Floor_1").
/// A template builds a fresh object tree each time it is instantiated.
/// </summary>
public sealed class ContentRegistry
{
    private readonly Dictionary<string, Func<World, SceneObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<World>> scenes = new(StringComparer.Ordinal);

    public void RegisterTemplate(string name, Func<World, SceneObject> build) => templates[name] = build;

    public void RegisterScene(string name, Action<World> build) => scenes[name] = build;

    public bool TryGetTemplate(string name, out Func<World, SceneObject> build) => templates.TryGetValue(name, out build!);

    public bool TryGetScene(string name, out Action<World> build) => scenes.TryGetValue(name, out build!);

    public bool HasTemplate(string name) => templates.ContainsKey(name);

    public bool HasScene(string name) => scenes.ContainsKey(name);

    public IEnumerable<string> TemplateNames => templates.Keys;

    public IEnumerable<string> SceneNames => scenes.Keys;
}
