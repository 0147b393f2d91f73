using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Interactables;

/// <summary>
/// Looks from the centre of the main camera every few frames; while the look meets an interactable
/// within reach it shows the prompt (name, icon, password field when needed) whose use button, or
/// the desktop's "Use" key, fires the interactable.
/// </summary>
public sealed class InteractableButtonManager : Component
{
    /// <summary>The desktop key's virtual button (E); touch players press the prompt's button.</summary>
    public const string UseButton = "Use";

    public CanvasGroup? interactableButtonCanvasGroup;
    public UiButton? interactableButtonUI;
    public UiText? interactableText;
    public UiImage? interactableButtonIconImage;
    public UiInputField? passwordInput;
    public SceneObject? passwordPanel;

    public float interactableRayDistance = 7f;

    /// <summary>
    /// Layers the look ray can hit: every layer, the ignore-raycast one too, where the doorways'
    /// volumes sit so that shots pass them. Other volumes there (pickups, checkpoints) are looked through.
    /// </summary>
    public int layerMask = LayerMask.Everything;

    public int updateIntervalInFrames = 10;

    public int frames;

    public Camera? mainCachedCamera;

    public InteractableButton? currentButton;

    public bool requirePassword;

    private bool covered;
    private Social.Pause? pause;

    protected override void OnCreate()
    {
        interactableButtonUI?.OnClick.AddListener(OnUIButtonPressed);
        Hide();
    }

    protected override void OnFrame()
    {
        if (frames % Math.Max(1, updateIntervalInFrames) == 0)
        {
            frames = 0;
            // Under the pause menu, an ad card or the respawn panel the prompt would sit on top of them.
            covered = Covered();
            if (covered)
            {
                ClearButton();
                frames++;
                return;
            }
            // The character's camera replaces the map's overview camera after start, and again after a respawn.
            if (mainCachedCamera == null || !mainCachedCamera.Exists || !mainCachedCamera.IsActiveAndEnabled) FindCamera();
            if (mainCachedCamera != null) CheckInteractableButton();
        }
        frames++;
        if (Input.GetButtonDown(UseButton) && !covered && !Typing()) OnUIButtonPressed();
    }

    public void FindCamera() => mainCachedCamera = Camera.Main;

    public void CheckInteractableButton()
    {
        var ray = mainCachedCamera!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        if (FirstHitPastCharacters(ray)?.SceneObject.GetComponent<InteractableButton>() is { } button)
        {
            SetupButton(button);
            return;
        }
        ClearButton();
    }

    // The camera looks over the character's shoulder, so the ray often grazes the player's own
    // capsule (and others'); a character is never what the player means to use, and an unseen
    // volume that is no interactable (a pickup's, a checkpoint's) hides nothing behind it.
    private Collider? FirstHitPastCharacters(Ray ray)
    {
        Collider? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var hit in Physics.RaycastAll(ray.Origin, ray.Direction, interactableRayDistance, layerMask, TriggerInteraction.Collide))
        {
            if (hit.Collider is not { } c || hit.Distance >= nearest) continue;
            if (c.SceneObject.Transform.Root.SceneObject.Tag == Tags.Player) continue;
            if (c.IsTrigger && c.SceneObject.GetComponent<InteractableButton>() == null) continue;
            best = c;
            nearest = hit.Distance;
        }
        return best;
    }

    public void SetupButton(InteractableButton button)
    {
        if (currentButton == button) return;
        currentButton = button;
        if (interactableText != null) interactableText.Text = button.buttonName;
        if (interactableButtonIconImage != null) interactableButtonIconImage.Sprite = button.buttonIcon;
        if (!string.IsNullOrEmpty(button.password))
        {
            passwordPanel?.SetActive(true);
            requirePassword = true;
        }
        if (interactableButtonCanvasGroup != null)
        {
            interactableButtonCanvasGroup.Alpha = 1f;
            interactableButtonCanvasGroup.Interactable = true;
        }
    }

    public void ClearButton()
    {
        if (interactableButtonCanvasGroup is { Interactable: false }) return;
        currentButton = null;
        Hide();
        if (passwordInput != null) passwordInput.Text = "";
        requirePassword = false;
    }

    public void OnUIButtonPressed()
    {
        if (currentButton == null) return;
        if (requirePassword && !CheckPassword(passwordInput?.Text ?? "")) return;
        currentButton.OnClick.Invoke();
    }

    public bool CheckPassword(string password) => currentButton != null && string.Equals(password, currentButton.password, StringComparison.Ordinal);

    public void CheckPasswordOnClick()
    {
        if (CheckPassword(passwordInput?.Text ?? "")) currentButton?.OnClick.Invoke();
    }

    private void Hide()
    {
        if (interactableButtonCanvasGroup != null)
        {
            interactableButtonCanvasGroup.Alpha = 0f;
            interactableButtonCanvasGroup.Interactable = false;
        }
        passwordPanel?.SetActive(false);
    }

    // E typed into the code field (or the chat) is a letter, not a press.
    private bool Typing() => World.Ui.KeyboardCaptured;

    private bool Covered() =>
        (pause is { Exists: true } ? pause : pause = World.FindComponent<Social.Pause>()) is { isPaused: true }
        || Social.InterstitialCard.IsOnScreen(World)
        || World.GetSingleton<Hud.GuiManager>() is { respawn_panel.ActiveInHierarchy: true };
}
