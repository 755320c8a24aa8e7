using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Game.Obstacles;

namespace Manor.Game.Events;

/// <summary>
/// A blast set off by the player: the first time the player walks into the volume the impact sounds and, from then
/// on, every frame wakes the bodies into the physics (gravity on, not kinematic) and pushes them away from
/// <see cref="ForceOrigin"/>, weaker with distance and nothing beyond <see cref="Radius"/>. The push goes on for
/// the rest of the scene, so a body inside the radius keeps being pushed until it leaves it; it is scaled by the
/// frame's time against 72 frames a second, so a frame rate does not change how far things fly.
/// </summary>
public abstract class ExplosionSystem : Behaviour
{
    public GameObject? ForceOrigin;
    public float force;
    public float Radius;
    public bool Explode;
    public AudioSource? impactaudio;
    public bool firstime = true;

    /// <summary>The bodies the blast throws.</summary>
    protected abstract Rigidbody?[]? Bodies { get; }

    protected override void Start()
    {
        firstime = true;
        ImpactSound.ArmSilencer(this, impactaudio);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        Explode = true;
        ImpactSound.Play(impactaudio);
        firstime = false;
    }

    protected override void Update()
    {
        if (!Explode || ForceOrigin == null) return;
        ObstacleBlast.Push(Bodies, ForceOrigin.Transform.Position, force, Radius, Time.DeltaTime);
    }
}
