using Sandlot.Engine;

namespace Sandlot.Game.Interactables;

/// <summary>
/// Something of the map a player uses by looking at it: the prompt shows its name and icon (and a
/// password field when it has a password) and its use button fires <see cref="OnClick"/>.
/// </summary>
public sealed class InteractableButton : Component
{
    /// <summary>A parameterless event; listeners come from the map's builder or from code (a door adds its own).</summary>
    public sealed class InteractButtonEvent
    {
        private readonly List<Action> listeners = [];

        public int ListenerCount => listeners.Count;

        public void AddListener(Action listener) => listeners.Add(listener);

        public void RemoveListener(Action listener) => listeners.Remove(listener);

        public void Invoke()
        {
            foreach (var l in listeners.ToArray()) l();
        }
    }

    /// <summary>Name of the icon the prompt shows.</summary>
    public string buttonIcon = "";

    public string buttonName = "";

    /// <summary>Empty: none. Otherwise the exact text (ordinal, case-sensitive) the player must type: a door code of the map.</summary>
    public string password = "";

    public InteractButtonEvent OnClick { get; } = new();

    public void OnButtonPress() => OnClick.Invoke();
}
