using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// The visible hand: a palm and five two-segment fingers built from the engine's primitive meshes at creation.
/// The fingers curl with the grip under the middle finger, close into the held grip while the hand holds
/// something, and take the tighter grip the hand animator's pose layers (3 flashlight, 4 handle, 5 crucifix) ask
/// for. The skin tone follows the global shader value "Skin_color" (0 light to 1 dark) and the reach glow,
/// "_ColorInt" of the hand's own material, shows as its emission. Every part shares the palm's material.
/// </summary>
public class Vey_Hand_Model : Behaviour
{
    public const string SkinProperty = "Skin_color";

    public Color lightSkin = new(0.93f, 0.78f, 0.66f, 1f);
    public Color darkSkin = new(0.36f, 0.23f, 0.15f, 1f);
    /// <summary>Curl of a hand that holds something (0 open, 1 fist).</summary>
    public float holdCurl = 0.75f;
    /// <summary>How fast the fingers follow their target, in curl per second.</summary>
    public float curlSpeed = 8f;
    /// <summary>Right hand (true) or left hand (false); mirrors the thumb.</summary>
    public bool rightHand = true;

    [NotSerialized] public float curl;
    [NotSerialized] public SkinnedMeshRenderer? palm;
    readonly Transform[] joints = new Transform[10];
    readonly float[] jointScale = new float[10];
    KinoraGrabberHand? hand;
    Animator? animator;
    XrInput? xr;
    Material? material;

    protected override void Awake()
    {
        hand = GetComponent<KinoraGrabberHand>();
        animator = GetComponentInChildren<Animator>();
        xr = World.GetModule<XrInput>();
        Build();
    }

    protected override void Start()
    {
        // The glow behaviour made the palm's own material at its creation; the fingers share it.
        material = palm?.Material;
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.SharedMaterial = material;
        // The comfort settings apply the stored skin at start-up too; until a scene has them, the hands do.
        var globals = World.Rendering().Globals;
        if (!globals.Has(SkinProperty))
            globals.SetGlobalFloat(SkinProperty, World.GetModule<Manor.Engine.Platform.Preferences>().GetFloat(Slider_Ilerp.PreferenceKey, 0f));
    }

    void Build()
    {
        var box = World.Assets.Load<Mesh>("mesh:cube");
        var capsule = World.Assets.Load<Mesh>("mesh:capsule");
        var skin = new Material(ShaderLibrary.DefaultShader, "Hand skin") { Color = lightSkin };

        var palmGo = Part("Palm", Transform, new Vector3(0f, 0f, 0.01f), new Vector3(0.085f, 0.025f, 0.095f));
        palm = palmGo.AddComponent<SkinnedMeshRenderer>();
        palm.Mesh = box;
        palm.SharedMaterial = skin;

        float side = rightHand ? 1f : -1f;
        // Four fingers along the palm's front edge, the thumb at its inner side pointing forward and in.
        float[] xs = { 0.03f, 0.01f, -0.01f, -0.03f };
        float[] lengths = { 0.036f, 0.04f, 0.038f, 0.03f };
        for (int f = 0; f < 4; f++)
            Finger(f, new Vector3(xs[f] * side, 0f, 0.058f), Quaternion.Identity, lengths[f], capsule, skin);
        Finger(4, new Vector3(-0.045f * side, -0.005f, 0.0f), Mathx.Euler(0f, -50f * side, 0f), 0.032f, capsule, skin);
    }

    void Finger(int index, Vector3 root, Quaternion rotation, float length, Mesh? mesh, Material skin)
    {
        var parent = Transform;
        var at = root;
        var rot = rotation;
        for (int s = 0; s < 2; s++)
        {
            var joint = new GameObject(World, $"Finger{index}_{s}", GameObject.Scene);
            joint.Transform.SetParent(parent, false);
            joint.Transform.SetLocalPositionAndRotation(at, rot);
            joints[index * 2 + s] = joint.Transform;
            jointScale[index * 2 + s] = index == 4 ? 0.6f : 1f; // the thumb bends less
            float segment = length * (s == 0 ? 0.55f : 0.45f);
            var bone = Part("Bone", joint.Transform, new Vector3(0f, 0f, segment * 0.5f), new Vector3(0.018f, 0.018f, segment));
            var r = bone.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = skin;
            // The capsule mesh stands along y; lay it along the finger.
            bone.Transform.LocalRotation = Mathx.Euler(90f, 0f, 0f);
            bone.Transform.LocalScale = new Vector3(0.018f, segment * 0.5f, 0.018f); // the mesh is 2 units long
            parent = joint.Transform;
            at = new Vector3(0f, 0f, segment);
            rot = Quaternion.Identity;
        }
    }

    GameObject Part(string name, Transform parent, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(World, name, GameObject.Scene);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>How far the fingers should be curled now (0 open, 1 fist).</summary>
    public float TargetCurl()
    {
        float target = 0f;
        var grabber = hand?.Grabber;
        if (grabber != null && xr != null)
        {
            target = xr.GetAxis(XrAxis1D.HandTrigger, grabber.HandSide == HandSide.Left ? ControllerSide.Left : ControllerSide.Right);
            if (grabber.GrabbedObject != null) target = MathF.Max(target * holdCurl, holdCurl);
        }
        if (animator != null && animator.LayerCount > Vey_hand_poses_controller.CrucifixLayer)
        {
            target = MathF.Max(target, 0.9f * animator.GetLayerWeight(Vey_hand_poses_controller.FlashlightLayer));
            target = MathF.Max(target, 0.8f * animator.GetLayerWeight(Vey_hand_poses_controller.HandleLayer));
            target = MathF.Max(target, 0.7f * animator.GetLayerWeight(Vey_hand_poses_controller.CrucifixLayer));
        }
        return Mathx.Clamp01(target);
    }

    protected override void LateUpdate()
    {
        curl = Mathx.MoveTowards(curl, TargetCurl(), curlSpeed * Time.UnscaledDeltaTime);
        for (int i = 0; i < joints.Length; i++)
        {
            var j = joints[i];
            if (j == null) continue;
            float degrees = curl * 80f * jointScale[i];
            j.LocalRotation = i == 8 ? Quaternion.Normalize(Mathx.Euler(0f, rightHand ? -50f : 50f, 0f) * Mathx.Euler(degrees, 0f, 0f))
                                     : Mathx.Euler(degrees, 0f, 0f);
        }
        if (material == null) return;
        var globals = World.Rendering().Globals;
        float skin = Mathx.Clamp01(globals.GetGlobalFloat(SkinProperty));
        material.Color = Color.Lerp(lightSkin, darkSkin, skin);
        if (material.HasProperty(Hand_Shader_Interactive.ColorProperty))
            material.SetColor("_EmissionColor", material.GetColor(Hand_Shader_Interactive.ColorProperty));
    }
}
