using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Game;

/// <summary>Re-parents a held object under the hand object that holds it (bound to the grab events).</summary>
public class grabparenting : Behaviour
{
    public KinoraGrabbable thisgrabable;
    public GameObject Lhand;
    public GameObject Rhand;

    protected override void Start() => thisgrabable = GetComponent<KinoraGrabbable>()!;

    public void Parenting()
    {
        var holder = thisgrabable != null ? thisgrabable.CurrentGrabber : null;
        if (holder == null) return;
        var name = holder.GameObject.Name;
        if (Lhand != null && name == Lhand.Name) Transform.SetParent(Lhand.Transform);
        else if (Rhand != null && name == Rhand.Name) Transform.SetParent(Rhand.Transform);
    }
}

/// <summary>
/// The hand skin slider: while its knob is held, the knob's place between <see cref="start"/> and
/// <see cref="end"/> (not clamped) is the global shader value "Skin_color"; on release it is stored under the
/// preference "SkinColor".
/// </summary>
public class Slider_Ilerp : Behaviour
{
    public const string GlobalName = "Skin_color";
    public const string PreferenceKey = "SkinColor";

    public GameObject start;
    public GameObject end;
    public GameObject point;
    public float dist;
    public bool Active;

    public void Grabed() => Active = true;

    public void GrabReleased()
    {
        Active = false;
        var prefs = World.GetModule<Preferences>();
        prefs.SetFloat(PreferenceKey, dist);
        World.Rendering().Globals.SetGlobalFloat(GlobalName, prefs.GetFloat(PreferenceKey, 0f));
    }

    protected override void Update()
    {
        if (!Active || start == null || end == null || point == null) return;
        dist = InverseLerp(start.Transform.Position, end.Transform.Position, point.Transform.Position);
        World.Rendering().Globals.SetGlobalFloat(GlobalName, dist);
    }

    /// <summary>Where v lies along a to b: 0 at a, 1 at b, beyond either end outside 0..1.</summary>
    public static float InverseLerp(Vector3 a, Vector3 b, Vector3 v)
    {
        var ab = b - a;
        float len = Vector3.Dot(ab, ab);
        return len > 0f ? Vector3.Dot(v - a, ab) / len : 0f;
    }
}

/// <summary>
/// A candle that belongs to its holder: carried more than <see cref="maxDistance"/> from the holder it is taken
/// out of the hand, and once let go it goes back to its holder (or to the alternative holder when released inside
/// a "CandleEndPosition" volume).
/// </summary>
public class Candle_Snaps : Behaviour
{
    public const string EndPositionTag = "CandleEndPosition";

    public KinoraGrabbable kinora;
    public Rigidbody rb;
    public Animator LhandAnin;
    public Animator RhandAnin;
    public float maxDistance = 1f;
    public float myDistance;
    public GameObject defaultposition;
    public GameObject endposition;
    public GameObject destination;
    public bool isDropped;

    protected override void Start()
    {
        kinora ??= GetComponent<KinoraGrabbable>()!;
        rb ??= GetComponent<Rigidbody>()!;
        destination = defaultposition;
    }

    protected override void Update()
    {
        if (defaultposition == null) return;
        myDistance = Vector3.Distance(defaultposition.Transform.Position, Transform.Position);
        // Only a held candle is taken out of the hand; a parked one may sit at the other holder, far away.
        if (myDistance >= maxDistance && kinora != null && kinora.CurrentGrabber != null) ForceDropper();
        if (isDropped && destination != null)
        {
            if (rb != null) { rb.IsKinematic = false; rb.UseGravity = true; }
            Transform.SetPositionAndRotation(destination.Transform.Position, destination.Transform.Rotation);
        }
    }

    public void ForceDropper()
    {
        kinora?.ForceDrop();
        Vey_hand_poses_controller.Clear(LhandAnin);
        Vey_hand_poses_controller.Clear(RhandAnin);
        isDropped = true;
    }

    public void Dropper()
    {
        Vey_hand_poses_controller.Clear(LhandAnin);
        Vey_hand_poses_controller.Clear(RhandAnin);
        isDropped = true;
    }

    public void Picked()
    {
        isDropped = false;
        if (rb != null) { rb.IsKinematic = true; rb.UseGravity = false; }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(EndPositionTag)) destination = endposition;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(EndPositionTag)) destination = defaultposition;
    }
}

/// <summary>Example: every collider entering the volume adds <see cref="epsilon"/> to a body's mass and shows it.</summary>
public class DoorExampleMassChange : Behaviour
{
    public float epsilon;
    public Rigidbody rig;
    public TextLabel text;

    protected override void OnTriggerEnter(Collider other)
    {
        if (rig == null) return;
        rig.Mass += epsilon;
        if (text != null) text.Text = RunTime.FloatText(rig.Mass);
    }
}
