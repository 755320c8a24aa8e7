using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;

namespace Manor.Game.Gauntlet;

/// <summary>
/// The end-of-run scare: before its first frame it moves to one of <see cref="Positions"/> at random (position
/// only), and the first "Player" entry plays its sequence. An empty list leaves it where it stands.
/// </summary>
public class Vey_Doll_Trigger_Gantlet_End : Behaviour
{
    public TimelinePlayer timeline;
    public Transform[] Positions = Array.Empty<Transform>();
    public bool firstime;
    public int RND;

    protected override void Start()
    {
        firstime = true;
        int count = Positions?.Length ?? 0;
        RND = Random.Range(0, count);
        if (count == 0)
        {
            Log.Warning($"Vey_Doll_Trigger_Gantlet_End on {Transform.Path}: no positions to choose from; it stays where it is");
            return;
        }
        var target = Positions![RND];
        if (target != null) Transform.Position = target.Position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        timeline?.Play();
        firstime = false;
    }
}
