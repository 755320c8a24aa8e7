using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>
/// Furniture that falls when the player looks at a marked spot. Walking in stirs the debris ("Debris" on); from the
/// first moment the player stands in the volume, every frame casts the head ray 50 m along the view against
/// <see cref="Mask"/>, and a hit on a gaze target (tag "AnimEvent") plays the fall and switches that target's
/// collider off, so it fires once. Leaving the volume does not stop the looking.
/// </summary>
public class fall_furniture_manager : Behaviour
{
    public const float RayLength = 50f;

    public int Mask = LayerMask.All;
    public GameObject? RayOrigenA;
    public Transform? Head;
    public bool Iactive;
    public TimelinePlayer? falltimeline;
    public Animator? Debris;

    protected override void Start()
    {
        Iactive = false;
        RayOrigenA = HeadRay.FindHead(World);
        Head = RayOrigenA?.Transform;
        if (Head == null) Log.Warning($"fall_furniture_manager on {Transform.Path}: no {HeadRay.HeadName} to look from");
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Player")) Iactive = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Debris?.SetBool("Debris", true);
    }

    protected override void Update()
    {
        if (!Iactive) return;
        var ray = new HeadRay(Head, RayLength, Mask);
        if (!ray.CastForGaze(World, out var target)) return;
        falltimeline?.Play();
        target.Enabled = false;
    }
}
