using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Game.Interaction;

/// <summary>
/// Carries the player with a moving platform: while the player collider is inside the volume the player
/// controller is parented to <see cref="parentroot"/> and the hand models to their anchors; leaving puts them
/// back under the rig root. With <see cref="DoUnparent"/> the volume only releases the player.
/// </summary>
public class ParentPlayer : Behaviour
{
    public const string RigRootName = "KinoraPlayerController";

    public bool DoUnparent;
    public GameObject parentroot;
    public GameObject? defParent;
    public GameObject? Kinora;
    public GameObject? Ovrplayer;
    public PlayerController? OVRController;
    public GameObject? Lhand;
    public GameObject? Rhand;
    public GameObject? LeftHandAnchor;
    public GameObject? RightHandAnchor;

    protected override void Start()
    {
        Kinora = Find(RigRootName);
        defParent = Kinora;
        Ovrplayer = Find(XrRig.RootName);
        OVRController = Ovrplayer?.GetComponent<PlayerController>();
        Lhand = Find("l_hand_skeletal_lowres");
        Rhand = Find("r_hand_skeletal_lowres");
        LeftHandAnchor = Find(XrRig.LeftHandAnchorName);
        RightHandAnchor = Find(XrRig.RightHandAnchorName);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (DoUnparent)
        {
            Unparent();
            return;
        }
        Ovrplayer = other.GameObject;
        OVRController = Ovrplayer.GetComponent<PlayerController>() ?? OVRController;
        SetParent(Ovrplayer, parentroot);
        SetParent(Lhand, LeftHandAnchor);
        SetParent(Rhand, RightHandAnchor);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        SetParent(Ovrplayer, defParent);
        SetParent(Lhand, defParent);
        SetParent(Rhand, defParent);
    }

    public void Parent()
    {
        SetParent(Ovrplayer, parentroot);
        if (OVRController != null) OVRController.GravityModifier = 0f;
        SetParent(Lhand, LeftHandAnchor);
        SetParent(Rhand, RightHandAnchor);
    }

    public void Unparent()
    {
        SetParent(Ovrplayer, defParent);
        SetParent(Lhand, defParent);
        SetParent(Rhand, defParent);
        if (OVRController != null) OVRController.GravityModifier = 1f;
    }

    // Without a rig root in the scene, "back to the rig root" means back to the top of the scene.
    static void SetParent(GameObject? child, GameObject? parent)
    {
        if (child == null) return;
        child.Transform.SetParent(parent != null ? parent.Transform : null, true);
    }
}
