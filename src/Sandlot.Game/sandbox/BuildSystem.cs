using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;

namespace Sandlot.Game.Sandbox;

/// <summary>
/// Build mode of the local player: a preview of the chosen piece floats ahead of the camera, snaps
/// onto the ground or a socket, and holding "Fire" places the real piece through the master client.
/// </summary>
public sealed class BuildSystem : Component, IBuildStarter
{
    /// <summary>Units from the character at which the preview can no longer be placed.</summary>
    public const float MaxPreviewDistance = 9f;

    /// <summary>Units of the foundation ray.</summary>
    public const float GroundReach = 40f;

    public const string PreviewFolder = "BuildPrefabs/BuildPreviews/";

    public Transform? cam;
    public int layer = (1 << Tags.DefaultLayer) | SandboxLayers.BuildPieceMask;
    public SceneObject? preview;
    public Preview? previewScript;
    public float stickTolerance = 1.5f;
    public bool isBuilding;
    public bool pauseBuilding;
    public AudioClip? buildSound;
    public float distanceFromPlayer = 4f;
    public float rayOffset = 3f;
    public float NextBuildTime = 0.1f;
    public float BuildCooldown = 0.1f;

    private static SceneObject? Character => GameManager.Instance?.player is { Exists: true } p ? p : null;

    protected override void OnFrame()
    {
        FindCamera();
        var raw = World.RawInput;
        if (raw.KeyPressed(Key.R) && isBuilding) Rotate();
        if (raw.KeyPressed(Key.G)) CancelBuild();
        if (Input.GetButton("Fire") && isBuilding)
        {
            if (Time.Now > NextBuildTime)
            {
                if (previewScript is { isSnapped: true })
                {
                    PlaceBuild();
                    NextBuildTime = Time.Now + BuildCooldown;
                }
                else World.Log.Write("Not Snapped");
            }
        }
        if (isBuilding)
        {
            if (pauseBuilding)
            {
                var stick = GuiManager.Instance?.touch_pad?.GetInput() ?? new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
                if (MathF.Abs(stick.X) >= stickTolerance || MathF.Abs(stick.Y) >= stickTolerance) pauseBuilding = false;
            }
            else DoBuildRay();
        }
        HoldPreview();
    }

    // The character's camera goes with the character; a new one comes with every respawn.
    private void FindCamera()
    {
        if (cam != null && cam.SceneObject.Exists) return;
        cam = Character?.GetComponent<PlayerCharacter.PlayerManager>()?.look_camera ?? (Character != null ? Camera.MainOf(World)?.Transform : null);
    }

    private void HoldPreview()
    {
        var character = Character;
        if (preview == null || !preview.Exists || previewScript == null || character == null) return;
        if (Vector3.Distance(preview.Transform.Position, character.Transform.Position) >= MaxPreviewDistance)
        {
            previewScript.SetSnapped(false);
            World.Log.Write("preview distance to much");
        }
        if (previewScript.isSnapped) return;
        Float(preview.Transform);
    }

    /// <summary>Puts a preview ahead of the camera, a unit low, square to the world.</summary>
    public void Float(Transform t)
    {
        if (cam == null) return;
        t.SetPositionAndRotation(cam.Position + cam.Forward * distanceFromPlayer - Vector3.UnitY, Mathx.Euler(0f, -90f, 0f));
    }

    public void DoBuildRay()
    {
        if (Character == null || cam == null || previewScript == null || preview == null) return;
        var origin = cam.Position + cam.Forward * rayOffset;
        if (Preview.FirstHitPastCharacters(origin, cam.Forward, GroundReach, layer, out var hit))
        {
            if (!previewScript.isFoundation) return;
            if (hit.SceneObject.Layer == Tags.DefaultLayer)
            {
                preview.Transform.Position = hit.Point;
                previewScript.ChangeColor();
                return;
            }
        }
        else if (!previewScript.isFoundation) return;
        previewScript.SetSnapped(false);
    }

    public void NewBuild(string pieceTemplate)
    {
        foreach (var old in World.Objects.Where(o => o.Exists && o.Tag == Tags.Preview).ToList()) World.DestroyImmediate(old);
        preview = null;
        previewScript = null;
        isBuilding = false;
        string name = pieceTemplate.StartsWith(GameManager.BuildPrefabPrefix, StringComparison.Ordinal)
            ? pieceTemplate[GameManager.BuildPrefabPrefix.Length..] : pieceTemplate;
        int cut = name.IndexOf('_', StringComparison.Ordinal);
        string previewName = cut > 0 ? PreviewFolder + name[..cut] + "_Preview" : "";
        if (cut <= 0 || !World.Content.HasTemplate(previewName))
        {
            World.Log.Write($"BuildSystem: no preview for \"{pieceTemplate}\"");
            return;
        }
        preview = World.Instantiate(previewName, Vector3.Zero, Quaternion.Identity);
        previewScript = preview?.GetComponent<Preview>();
        if (preview == null || previewScript == null) return;
        previewScript.buildPrefabString = name;
        previewScript.buildSystem = this;
        isBuilding = true;
        pauseBuilding = false;
        Float(preview.Transform);
        GuiManager.Instance?.spawn_menu?.SetActive(false);
    }

    public void CancelBuild()
    {
        if (preview != null && preview.Exists) World.Destroy(preview);
        preview = null;
        previewScript = null;
        isBuilding = false;
        pauseBuilding = false;
    }

    public void CancelBuilding() => CancelBuild();

    public void Rotate()
    {
        if (preview == null) return;
        preview.Transform.Rotation = Quaternion.Concatenate(Mathx.Euler(0f, 90f, 0f), preview.Transform.Rotation);
    }

    public void PauseBuild(bool _value) => pauseBuilding = _value;

    public void PlaceBuild()
    {
        previewScript?.Place();
        PlayBuildSound();
    }

    public void PlayBuildSound()
    {
        if (buildSound == null) return;
        Character?.GetComponent<AudioSource>()?.PlayOneShot(buildSound);
    }
}
