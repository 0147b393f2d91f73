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

    // Quarter turns the player gave the piece with R; a floating preview keeps them, so a turned
    // piece stays turned from one placement to the next.
    private int quarterTurns;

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

    /// <summary>
    /// Puts an unsnapped preview where the player aims: on the surface the build ray meets within
    /// reach of the character, otherwise <see cref="distanceFromPlayer"/> ahead of the character
    /// along the aim, a unit low: the same distance ahead of a camera behind the shoulder would put
    /// it on the character. It keeps the player's quarter turns.
    /// </summary>
    public void Float(Transform t)
    {
        if (cam == null) return;
        t.SetPositionAndRotation(AimPoint(cam), Mathx.Euler(0f, -90f + 90f * quarterTurns, 0f));
    }

    private Vector3 AimPoint(Transform eye)
    {
        var character = Character;
        if (character == null) return eye.Position + eye.Forward * distanceFromPlayer - Vector3.UnitY;
        var feet = character.Transform.Position;
        if (Preview.FirstHitPastCharacters(eye.Position + eye.Forward * rayOffset, eye.Forward, GroundReach, layer, out var hit)
            && Vector3.Distance(hit.Point, feet) < MaxPreviewDistance) return hit.Point;
        float alongToCharacter = MathF.Max(0f, Vector3.Dot(feet - eye.Position, eye.Forward));
        return eye.Position + eye.Forward * (alongToCharacter + distanceFromPlayer) - Vector3.UnitY;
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
        quarterTurns = 0;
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
        quarterTurns = (quarterTurns + 1) % 4;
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
