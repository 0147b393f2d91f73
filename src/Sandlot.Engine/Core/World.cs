using System.Numerics;

namespace Sandlot.Engine;

/// <summary>
/// Everything of one running client: scene, objects, clocks, input, settings, content, physics,
/// systems and singletons. Several worlds may live in one process; the static facades
/// (<see cref="Time"/>, <see cref="Input"/>, ...) resolve to <see cref="Current"/>, which a world
/// sets for each of its steps and for every callback it delivers.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? current;

    private readonly List<SceneObject> objects = [];
    private readonly List<Component> live = [];
    private readonly List<Component> toStart = [];
    private readonly List<(double At, SceneObject? Obj, Component? Comp)> timedDestroys = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly Dictionary<Type, object> singletons = [];
    private readonly List<IWorldSystem> systems = [];
    private readonly List<SceneObject> dormant = [];
    private Component[] frameList = [];
    private Component[] fixedStepList = [];
    private Component[] afterFrameList = [];
    private bool frameListDirty = true;
    private int buildDepth;
    private string? pendingScene;

    public World(string name = "world", WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = name;
        Log = new EngineLog(name, options.EchoLog);
        Settings = new SettingsStore(options.SettingsPath, Log);
        Content = options.Content ?? new ContentRegistry();
        Random = options.Seed is int seed ? new Random(seed) : new Random();
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsScene(this);
        Audio = options.Audio ?? new SilentAudioDevice();
        Quality = new QualitySettings();
    }

    /// <summary>The world whose step or callback runs now.</summary>
    public static World Current => current ?? throw new InvalidOperationException("no world is running: use World.Enter() or World.Step()");
    public static World? CurrentOrNull => current;

    public string Name { get; }
    public Clock Clock { get; } = new();
    public VirtualInput Input { get; } = new();
    public RawInput RawInput { get; } = new();
    public EngineLog Log { get; }
    public SettingsStore Settings { get; }
    public ContentRegistry Content { get; }
    public Random Random { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsScene Physics { get; }
    public IAudioDevice Audio { get; set; }
    public QualitySettings Quality { get; }

    /// <summary>Window size in pixels as the host reports it; headless worlds keep the reference size.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Measures text for layout; the window host installs the real font metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    public string ActiveScene { get; private set; } = "";
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Raised after a scene has been built and gone live.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised when a scene load starts, before the old scene is torn down.</summary>
    public event Action<string>? SceneLoading;

    /// <summary>Makes this world current until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    public void Quit() => QuitRequested = true;

    // ---- systems and singletons ----

    public void AddSystem(IWorldSystem system)
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveSystem(IWorldSystem system) => systems.Remove(system);

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    public void SetSingleton<T>(T? instance) where T : class
    {
        if (instance == null) singletons.Remove(typeof(T));
        else singletons[typeof(T)] = instance;
    }

    public T? GetSingleton<T>() where T : class => singletons.TryGetValue(typeof(T), out var o) ? (T)o : null;

    // ---- creation ----

    /// <summary>A new empty root object; live at once unless a builder is running.</summary>
    public SceneObject Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        objects.Add(obj);
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        if (buildDepth > 0) dormant.Add(obj);
        else GoLive(obj);
        return obj;
    }

    /// <summary>Runs a builder with every object it creates held dormant, then brings them to life together.</summary>
    public T Build<T>(Func<T> builder)
    {
        buildDepth++;
        int mark = dormant.Count;
        T result;
        try
        {
            result = builder();
        }
        catch
        {
            DiscardPartialBuild(mark);
            throw;
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0)
        {
            var created = dormant.GetRange(mark, dormant.Count - mark);
            dormant.RemoveRange(mark, dormant.Count - mark);
            foreach (var o in created) if (!o.IsDestroyed) GoLive(o);
        }
        return result;
    }

    /// <summary>A builder that failed leaves no half-built objects behind; none of them has run a moment yet.</summary>
    private void DiscardPartialBuild(int mark)
    {
        var partial = dormant.GetRange(mark, dormant.Count - mark);
        dormant.RemoveRange(mark, dormant.Count - mark);
        foreach (var o in partial)
        {
            if (o.IsDestroyed) continue;
            DestroyTree(o);
            o.Transform.Parent?.DetachChildForDestroy(o.Transform);
        }
        objects.RemoveAll(o => o.IsDestroyed);
    }

    /// <summary>Instantiates a registered template; null (and a log line) when the name is unknown.</summary>
    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!Content.TryGetTemplate(templateName, out var template))
        {
            Log.Write($"template not found: \"{templateName}\"");
            return null;
        }
        return Build(() =>
        {
            var root = template(this);
            if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        });
    }

    public SceneObject? Instantiate(string templateName) => Instantiate(templateName, Vector3.Zero, Quaternion.Identity);

    // ---- queries ----

    /// <summary>Live, existing objects whose tag matches, in creation order; the caller may create and destroy while it walks them.</summary>
    public IEnumerable<SceneObject> FindAllWithTag(string tag)
    {
        foreach (var o in Snapshot(objects))
        {
            if (o.IsLive && !o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) yield return o;
        }
    }

    public SceneObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    /// <summary>First active object with this exact name.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var o in objects)
        {
            if (o.IsLive && !o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>Components of a type on live objects; inactive ones only when asked. The caller may create and destroy while it walks them.</summary>
    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in Snapshot(live))
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsEnabledNow)) yield return t;
        }
    }

    /// <summary>
    /// The list as it was when the walk began: game code runs between the items a finder yields,
    /// and what it creates or destroys must not break the walk. The copy is pooled, as renderers walk every frame.
    /// </summary>
    private static IEnumerable<TItem> Snapshot<TItem>(List<TItem> list)
    {
        int n = list.Count;
        var copy = System.Buffers.ArrayPool<TItem>.Shared.Rent(n);
        list.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++) yield return copy[i];
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<TItem>.Shared.Return(copy);
        }
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class => FindComponents<T>(includeInactive).FirstOrDefault();

    public IEnumerable<SceneObject> Roots => Snapshot(objects).Where(o => o.Transform.Parent == null && !o.IsDestroyed);

    // ---- destruction ----

    /// <summary>Destroys an object and its children at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f) { timedDestroys.Add((Clock.Time + delay, obj, null)); return; }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
    }

    public void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || !component.Exists) return;
        if (delay > 0f) { timedDestroys.Add((Clock.Time + delay, null, component)); return; }
        componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        DestroyTree(obj);
        obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
        objects.RemoveAll(o => o.IsDestroyed);
    }

    // ---- scenes ----

    /// <summary>Loads a registered scene at the end of this frame (at once when no frame runs).</summary>
    public void LoadScene(string sceneName)
    {
        if (!Content.HasScene(sceneName))
        {
            Log.Write($"scene not found: \"{sceneName}\"");
            return;
        }
        pendingScene = sceneName;
        if (!stepping) FlushSceneLoad();
    }

    public bool SceneLoadPending => pendingScene != null;
}

public sealed class WorldOptions
{
    /// <summary>Settings file; null keeps settings in memory only. The App passes <see cref="SettingsStore.DefaultPath"/>.</summary>
    public string? SettingsPath { get; init; }
    public ContentRegistry? Content { get; init; }
    public IAudioDevice? Audio { get; init; }
    public int? Seed { get; init; }

    /// <summary>Print log lines to the console as well as keeping them.</summary>
    public bool EchoLog { get; init; } = true;
}
