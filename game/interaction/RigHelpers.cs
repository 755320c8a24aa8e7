using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Game;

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
    public GameObject defParent;
    public GameObject Kinora;
    public GameObject Ovrplayer;
    public PlayerController OVRController;
    public GameObject Lhand;
    public GameObject Rhand;
    public GameObject LeftHandAnchor;
    public GameObject RightHandAnchor;

    protected override void Start()
    {
        Kinora = Find(RigRootName)!;
        defParent = Kinora;
        Ovrplayer = Find(XrRig.RootName)!;
        OVRController = Ovrplayer?.GetComponent<PlayerController>()!;
        Lhand = Find("l_hand_skeletal_lowres")!;
        Rhand = Find("r_hand_skeletal_lowres")!;
        LeftHandAnchor = Find(XrRig.LeftHandAnchorName)!;
        RightHandAnchor = Find(XrRig.RightHandAnchorName)!;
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

/// <summary>
/// Makes the character capsule as tall as the head is high above the rig's base, so the capsule follows the
/// player's crouching; never shorter than the capsule's diameter.
/// </summary>
public class Player_crouch : Behaviour
{
    public CharacterController characterController;
    public GameObject camerapos;

    protected override void Start()
    {
        characterController = GetComponent<CharacterController>()!;
        camerapos = Find(XrRig.CenterEyeAnchorName)!;
    }

    protected override void FixedUpdate()
    {
        if (characterController == null || camerapos == null) return;
        float height = camerapos.Transform.Position.Y - Transform.Position.Y;
        characterController.Height = MathF.Max(height, 2f * characterController.Radius);
    }
}

/// <summary>Places its object between two targets: position and rotation blended by their own factors.</summary>
public class Vey_Position_contrains : Behaviour
{
    public GameObject targetA;
    public GameObject targetB;
    public float blend;
    public float blendRotation;

    protected override void Update()
    {
        if (targetA == null || targetB == null) return;
        var a = targetA.Transform;
        var b = targetB.Transform;
        Transform.Position = Vector3.Lerp(a.Position, b.Position, Mathx.Clamp01(blend));
        Transform.Rotation = Mathx.Nlerp(a.Rotation, b.Rotation, Mathx.Clamp01(blendRotation));
    }
}

/// <summary>Keeps its object at an anchor's position (its rotation is left alone).</summary>
public class Vey_Anchor_follower : Behaviour
{
    public GameObject? anchor;

    protected override void Update()
    {
        if (anchor != null) Transform.Position = anchor.Transform.Position;
    }
}

/// <summary>Hides an anchor's helper visual when the scene starts.</summary>
public class Vey_Anchor_Vizualizer : Behaviour
{
    public GameObject visual;

    protected override void Start() => visual?.SetActive(false);
}

/// <summary>Keeps its object at the head's pose.</summary>
public class Head_Follow : Behaviour
{
    public GameObject Head;

    protected override void Start() => Head = Find(XrRig.CenterEyeAnchorName)!;

    protected override void Update()
    {
        if (Head != null) Transform.SetPositionAndRotation(Head.Transform.Position, Head.Transform.Rotation);
    }
}
