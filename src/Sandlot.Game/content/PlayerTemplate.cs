using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Character;
using Sandlot.Game.Content.Weapons;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Content;

/// <summary>
/// The character template "MyPlayer": body, movement controller, look synchronisation, the
/// primitive model and its poser, the name tag and the inactive camera rig.
/// </summary>
public static class PlayerTemplate
{
    public const string Name = SettingsKeys.DefaultSkin;
    public const string CameraRigName = "Free Look Camera Rig";
    public const string NameTagName = "NickName";

    /// <summary>Distance of the camera behind the pivot as placed; the wall-clip guard takes it as its longest.</summary>
    public const float CameraDistance = 3.2f;

    /// <summary>The pivot sits beside the head so the character stands left of the crosshair.</summary>
    public const float PivotSideOffset = 0.45f;

    public static void Register(ContentRegistry registry) => registry.RegisterTemplate(Name, world => Build(world, CharacterPalette.Default));

    /// <summary>
    /// The character. Skins are this same character under another <paramref name="name"/>, with their
    /// own <paramref name="palette"/> and <paramref name="dress"/> (headgear, gear, build) applied to the model.
    /// </summary>
    public static SceneObject Build(World world, CharacterPalette palette, string name = Name, Action<Transform>? dress = null)
    {
        var root = world.Create(name);
        root.Tag = Tags.Player;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        // While alive the controller pulls with the body's weight itself (and hands over to the
        // engine's gravity at death); with both, a jump would rise half as high.
        body.UseGravity = false;
        body.Interpolate = true;

        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = PlayerMyController.StandingHeight;
        capsule.Center = PlayerMyController.StandingCenter;

        // The character's voice: the spawn menu's sound, and later its own (death, hits).
        root.AddComponent<AudioSource>();

        var animator = root.AddComponent<Animator>();
        var controller = root.AddComponent<PlayerMyController>();
        controller.animator = animator;
        controller.capsule_collider = capsule;
        var lookSync = root.AddComponent<V_LookSync>();
        lookSync.player_controller = controller;

        var poser = CharacterModel.Build(world, root, palette);
        if (poser.model != null) dress?.Invoke(poser.model);
        controller.upperBodyChain = [.. new[] { poser.spine, poser.neck }.OfType<Transform>()];
        WeaponSlots.Attach(world, root, poser.weaponSeat ?? root.Transform, controller);
        Props.SandboxContent.ArmCharacter(root);

        var nameTag = BuildNameTag(world, root);
        var rig = BuildCameraRig(world, root, controller);
        controller.camera_orbit = rig.GetComponentInChildren<CameraOrbitMy>();

        var startup = root.AddComponent<CharacterStartup>();
        startup.camera = rig;
        startup.nick_name = nameTag;

        // Stream order: crouch flag, look angle and aim weight, then pose and animator (the
        // synchronisers add themselves when created).
        var view = root.AddComponent<NetworkView>();
        view.ObservedComponents.Add(controller);
        view.ObservedComponents.Add(lookSync);
        WeaponSlots.Observe(view, root);
        root.AddComponent<TransformSync>().followGround = true;
        var animatorSync = root.AddComponent<AnimatorSync>();
        animatorSync.animator = animator;
        // The stick and body speed are not sent: copies take them from the motion they show.
        animatorSync.floatParameters.AddRange(["MType_Move", "MType_Attack", "MType_Reload"]);
        root.AddComponent<GaitFromMotion>().animator = animator;
        animatorSync.boolParameters.AddRange(["aiming", "crouching", "death"]);
        animatorSync.triggerParameters.Add("Damaged");
        return root;
    }

    private static SceneObject BuildNameTag(World world, SceneObject root)
    {
        var tag = world.Create(NameTagName, root.Transform);
        tag.Transform.LocalPosition = new Vector3(0, 2.12f, 0);
        tag.AddComponent<NickName>();
        var label = world.Create("Label", tag.Transform);
        var text = label.AddComponent<WorldLabel>();
        text.Size = 0.22f;
        text.Color = Color.White;
        text.MaxDistance = 45f;
        // Remote copies show it; the owner never sees its own tag.
        tag.SetActive(false);
        return tag;
    }

    /// <summary>Root (follow and yaw), pivot (height and pitch), camera (distance); inactive until the owner starts it.</summary>
    private static SceneObject BuildCameraRig(World world, SceneObject root, PlayerMyController controller)
    {
        var rig = world.Create(CameraRigName, root.Transform);
        var follow = rig.AddComponent<FreeLookCam>();
        follow.target = root.Transform;
        follow.z = controller;
        // Close enough behind a running character to keep it in the frame.
        follow.moveSpeed = 12f;
        var clip = rig.AddComponent<ProtectCameraFromWallClip>();

        var pivot = world.Create("Pivot", rig.Transform);
        pivot.Transform.LocalPosition = new Vector3(PivotSideOffset, 1.75f, 0);

        var cameraObject = world.Create("Main Camera", pivot.Transform);
        cameraObject.Tag = Camera.MainTag;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -CameraDistance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var orbit = cameraObject.AddComponent<CameraOrbitMy>();
        orbit.camera_PositionOffset_normal = 0f;
        orbit.camera_PositionOffset_aiming = 1.4f;
        clip.p = orbit;

        rig.SetActive(false);
        return rig;
    }
}
