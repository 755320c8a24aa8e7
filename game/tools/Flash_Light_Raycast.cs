using System.Globalization;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Game.Tools;

/// <summary>
/// A room whose secret shows only under the flashlight. While the player is inside, a thin sphere cast follows
/// the beam: on the spot tagged "SecretRoom" lit time builds up, on anything else it drains at
/// <see cref="fadebackspeed"/>, on nothing it holds; outside the room it drains. The picture's "_Opacity" is the
/// lit time over <see cref="time"/>, and <see cref="completed"/> fires once when the lit time first reaches it.
/// </summary>
public class Flash_Light_Raycast : Behaviour
{
    public const string BeamObjectName = "Spot_Light_A";
    public const string SpotTag = "SecretRoom";
    public const string OpacityProperty = "_Opacity";

    public float time = 10f;
    public float fadebackspeed = 1f;
    public GameObject flashlight;
    public GameObject picture;
    public float spheresize = 0.2f;
    public float raydistance = 3f;
    public int rayMask;
    public SceneEvent completed;
    public bool singletime = true;
    public bool Iactive;
    [NotSerialized] public RaycastHit hit;
    public float timetick;
    [NotSerialized] public Material mymaterial;

    protected override void Start()
    {
        timetick = 0f;
        completed ??= new SceneEvent();
        mymaterial = picture?.GetComponent<Renderer>()?.Material!;
        if (flashlight == null) flashlight = Find(BeamObjectName)!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Iactive = true;
        Log.Info("Trigger" + "True");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Iactive = false;
        Log.Info("Trigger" + "False");
    }

    /// <summary>The picture's opacity for a lit time: the fraction of <see cref="time"/>, and with no time to
    /// wait at all, shown as soon as any light has landed.</summary>
    public float Opacity => time > 0f ? Mathx.Clamp01(timetick / time) : timetick > 0f ? 1f : 0f;

    protected override void Update()
    {
        float opacity = Opacity;
        if (Log.DebugEnabled) Log.Debug(" Inverse Lerp to Shader" + opacity.ToString("G7", CultureInfo.InvariantCulture));
        mymaterial?.SetFloat(OpacityProperty, opacity);

        float dt = Time.DeltaTime;
        if (!Iactive)
        {
            if (timetick >= 0f) timetick -= fadebackspeed * dt;
            return;
        }
        // The beam object can be knocked away and destroyed; while it is missing nothing is seen, and it is
        // looked for again each frame (a walk of the scene by name, which allocates nothing).
        if (!flashlight.Alive()) flashlight = Find(BeamObjectName)!;
        if (flashlight.Alive())
        {
            var beam = flashlight.Transform;
            if (World.GetModule<PhysicsWorld>().SphereCast(beam.Position, spheresize, beam.Forward, out hit, raydistance, rayMask))
            {
                if (hit.Collider.CompareTag(SpotTag)) timetick += dt;
                else if (timetick >= 0f) timetick -= fadebackspeed * dt;
            }
        }
        if (Log.DebugEnabled) Log.Debug(" TimeTick == " + timetick.ToString("G7", CultureInfo.InvariantCulture));
        if (timetick >= time && singletime)
        {
            singletime = false;
            completed.Invoke();
        }
    }
}
