using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Hud;

namespace Sandlot.Game.Tests.Hud;

/// <summary>A client world holding only the HUD, stepped frame by frame with scripted keyboard and mouse.</summary>
internal sealed class HudWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public HudWorld(Action<World>? before = null, string scene = "Sand")
    {
        var content = new ContentRegistry();
        HudTemplate.Register(content);
        content.RegisterScene("Sand", _ => { });
        content.RegisterScene(SceneNames.Construct, _ => { });
        content.RegisterScene(SceneNames.MainMenu, _ => { });
        World = new World("hud", new WorldOptions { EchoLog = false, Content = content, Seed = 3 });
        using var _ = World.Enter();
        before?.Invoke(World);
        World.LoadScene(scene);
        Root = World.Instantiate(SceneNames.PlayerCanvas)!;
        Gui = Root.GetComponent<GuiManager>()!;
    }

    public World World { get; }

    public void Dispose() => World.Dispose();
    public SceneObject Root { get; }
    public GuiManager Gui { get; }
    public RawInput Raw => World.RawInput;

    public SceneObject Named(string name) => FindObject.Find(Root, name) ?? throw new InvalidOperationException($"no HUD object \"{name}\"");

    public T Named<T>(string name) where T : class => Named(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    /// <summary>One frame: the host's new-frame reset, this frame's raw events, then the step.</summary>
    public void Step(Action<RawInput>? input = null, float dt = Frame)
    {
        Raw.NewFrame();
        input?.Invoke(Raw);
        // As the window host does: the real cursor follows what the game asks for.
        Raw.CursorCaptured = Raw.WantCursorCaptured;
        World.Step(dt);
    }

    public void Run(float seconds, float dt = Frame)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Step(null, dt);
    }

    public float Axis(string name) => World.Input.GetAxis(name);
    public bool Down(string name) => World.Input.GetButtonDown(name);
    public bool Held(string name) => World.Input.GetButton(name);

    public World.Scope Enter() => World.Enter();
}
