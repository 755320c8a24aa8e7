using System.Numerics;

namespace Manor.Engine.Xr;

/// <summary>
/// The player rig's root: a tracking space child whose local frame is the headset's room, with the centre-eye and
/// hand anchors under it. <see cref="XrInput"/> moves the anchors every frame; the player controller moves and
/// turns the root. A scene may declare only the root with this component: at Awake it finds its anchors by name
/// anywhere below the root, or creates the missing ones.
/// </summary>
public sealed class XrRig : Component
{
    public const string RootName = "OVRPlayerController";
    public const string TrackingSpaceName = "TrackingSpace";
    public const string CenterEyeAnchorName = "CenterEyeAnchor";
    public const string LeftHandAnchorName = "LeftHandAnchor";
    public const string RightHandAnchorName = "RightHandAnchor";

    public Transform? TrackingSpace;
    public Transform? CenterEyeAnchor;
    public Transform? LeftHandAnchor;
    public Transform? RightHandAnchor;

    public Transform? HandAnchor(ControllerSide side) => side == ControllerSide.Left ? LeftHandAnchor : RightHandAnchor;

    protected internal override void Awake() => EnsureAnchors();

    protected internal override void OnEnable() => World.GetModule<XrInput>().AddRig(this);

    protected internal override void OnDisable() => World.FindModule<XrInput>()?.RemoveRig(this);

    /// <summary>Finds or creates the tracking space and the three anchors; references already set are kept.</summary>
    public void EnsureAnchors()
    {
        TrackingSpace = Usable(TrackingSpace) ?? Transform.FindDeep(TrackingSpaceName) ?? CreateChild(Transform, TrackingSpaceName);
        CenterEyeAnchor = Usable(CenterEyeAnchor) ?? Transform.FindDeep(CenterEyeAnchorName) ?? CreateChild(TrackingSpace, CenterEyeAnchorName);
        LeftHandAnchor = Usable(LeftHandAnchor) ?? Transform.FindDeep(LeftHandAnchorName) ?? CreateChild(TrackingSpace, LeftHandAnchorName);
        RightHandAnchor = Usable(RightHandAnchor) ?? Transform.FindDeep(RightHandAnchorName) ?? CreateChild(TrackingSpace, RightHandAnchorName);
    }

    static Transform? Usable(Transform? t) => t != null && !t.GameObject.IsDestroyed ? t : null;

    Transform CreateChild(Transform parent, string name)
    {
        var go = new GameObject(World, name, GameObject.Scene);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    /// <summary>
    /// Builds the player rig at a world position: "OVRPlayerController" with this component, a character
    /// capsule and a <see cref="PlayerController"/> (unless <paramref name="withPlayerController"/> is false),
    /// "TrackingSpace" under it and the three anchors under that.
    /// </summary>
    public static XrRig Build(World world, Vector3 position, Quaternion? rotation = null, bool withPlayerController = true, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        XrRig rig;
        using (world.Construct())
        {
            var root = new GameObject(world, RootName, scene);
            root.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
            var space = Child(world, root, TrackingSpaceName);
            rig = root.AddComponent<XrRig>();
            rig.TrackingSpace = space.Transform;
            rig.CenterEyeAnchor = Child(world, space, CenterEyeAnchorName).Transform;
            rig.LeftHandAnchor = Child(world, space, LeftHandAnchorName).Transform;
            rig.RightHandAnchor = Child(world, space, RightHandAnchorName).Transform;
            if (withPlayerController) PlayerController.AddTo(root);
        }
        return rig;
    }

    static GameObject Child(World world, GameObject parent, string name)
    {
        var go = new GameObject(world, name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
