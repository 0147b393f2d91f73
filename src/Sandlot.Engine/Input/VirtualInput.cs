namespace Sandlot.Engine;

/// <summary>A named axis that on-screen controls and key bindings write and gameplay reads.</summary>
public sealed class VirtualAxis(string name)
{
    public string Name { get; } = name;
    public float Value { get; private set; }

    public void Update(float value) => Value = value;
}

/// <summary>
/// A named button. Presses and releases are latched at the start of each frame, so a press made
/// at any point between two frames reads as "down" for the whole next frame, fixed steps included.
/// </summary>
public sealed class VirtualButton(string name)
{
    private bool pendingDown;
    private bool pendingUp;

    public string Name { get; } = name;
    public bool Held { get; private set; }
    public bool Down { get; private set; }
    public bool Up { get; private set; }

    public void Pressed()
    {
        if (Held) return;
        Held = true;
        pendingDown = true;
    }

    public void Released()
    {
        if (!Held) return;
        Held = false;
        pendingUp = true;
    }

    /// <summary>A press and release in one go (a tap or a key binding that fires once).</summary>
    public void Tap()
    {
        pendingDown = true;
        pendingUp = true;
    }

    internal void Latch()
    {
        Down = pendingDown;
        Up = pendingUp;
        pendingDown = pendingUp = false;
    }
}

/// <summary>The registry of named virtual axes and buttons of one world.</summary>
public sealed class VirtualInput
{
    private readonly Dictionary<string, VirtualAxis> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VirtualButton> buttons = new(StringComparer.Ordinal);

    public bool AxisExists(string name) => axes.ContainsKey(name);
    public bool ButtonExists(string name) => buttons.ContainsKey(name);

    public VirtualAxis? FindAxis(string name) => axes.GetValueOrDefault(name);
    public VirtualButton? FindButton(string name) => buttons.GetValueOrDefault(name);

    /// <summary>Registers an axis; an existing axis of that name is replaced.</summary>
    public void Register(VirtualAxis axis) => axes[axis.Name] = axis;

    public void Register(VirtualButton button) => buttons[button.Name] = button;

    public void UnregisterAxis(string name) => axes.Remove(name);

    public void UnregisterButton(string name) => buttons.Remove(name);

    public VirtualAxis GetOrRegisterAxis(string name)
    {
        if (!axes.TryGetValue(name, out var axis)) axes[name] = axis = new VirtualAxis(name);
        return axis;
    }

    public VirtualButton GetOrRegisterButton(string name)
    {
        if (!buttons.TryGetValue(name, out var button)) buttons[name] = button = new VirtualButton(name);
        return button;
    }

    /// <summary>The axis value; 0 for an axis nobody registered.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var a) ? a.Value : 0f;

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && b.Held;
    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && b.Up;

    internal void BeginFrame()
    {
        foreach (var b in buttons.Values) b.Latch();
    }
}

/// <summary>The running world's virtual input and raw keyboard.</summary>
public static class Input
{
    private static World W => World.Current;

    public static float GetAxis(string name) => W.Input.GetAxis(name);
    public static bool GetButton(string name) => W.Input.GetButton(name);
    public static bool GetButtonDown(string name) => W.Input.GetButtonDown(name);
    public static bool GetButtonUp(string name) => W.Input.GetButtonUp(name);
    public static bool GetKeyDown(Key key) => W.RawInput.KeyPressed(key);
    public static bool GetKey(Key key) => W.RawInput.KeyHeld(key);
}
