using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Creatures;

/// <summary>
/// A shadowy figure that bursts into particles when the player's view comes within about 1.73 metres (squared
/// distance below 3) of a marked spot (the child "triggerPos", removed at creation), and is gone 2 seconds
/// later. Without its children "shadow", "shadow/particles" and "triggerPos" it does nothing.
/// </summary>
public class ShadowExplode : Behaviour
{
    public int mode;
    public Vector3 triggerPos;
    public GameObject? shadow;
    public GameObject? particles;
    public float delay;

    bool complete;

    protected override void Awake()
    {
        shadow = Transform.Find("shadow")?.GameObject;
        particles = shadow?.Transform.Find("particles")?.GameObject;
        var marker = Transform.Find("triggerPos");
        complete = shadow != null && particles != null && marker != null;
        if (!complete)
        {
            Log.Warning($"ShadowExplode '{Transform.Path}' needs the children \"shadow\", \"shadow/particles\" and \"triggerPos\"");
            return;
        }
        particles!.SetActive(false);
        triggerPos = marker!.Position;
        Destroy(marker.GameObject);
        mode = 0;
    }

    protected override void Update()
    {
        if (!complete) return;
        if (mode == 0)
        {
            var cam = Camera.GetMain(World);
            if (cam == null || Vector3.DistanceSquared(cam.Transform.Position, triggerPos) >= 3f) return;
            mode = 1;
            var look = shadow!.GetComponent<Renderer>();
            if (look != null) look.Enabled = false;
            particles!.SetActive(true);
            delay = 2f;
        }
        else if (mode == 1)
        {
            delay -= Time.DeltaTime;
            if (delay < 0f)
            {
                mode = -1;
                Destroy(GameObject);
            }
        }
    }
}
