namespace Sandlot.Engine;

/// <summary>
/// Fades and locks a subtree. Alpha multiplies all drawing below it; a subtree whose alpha is 0
/// is neither drawn nor hit. Interactable=false makes the built-in widgets below inert (drawn
/// disabled) while they still block the pointer; BlocksRaycasts=false lets the pointer through.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
