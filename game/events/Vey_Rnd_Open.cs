using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>
/// A door that stands ajar and swings a random way. Usually two instances share one door: every instance raises a
/// random start pose at load ("start_left", "start_right" or "start_midle"); the opener, the first time the player
/// walks in, lowers the start poses and raises a random swing ("Left", "Right" or "Midle"); the closer
/// (<see cref="closeTrigger"/>) lowers all six on every entry and raises "Close".
/// </summary>
public class Vey_Rnd_Open : Behaviour
{
    static readonly string[] Starts = { "start_left", "start_right", "start_midle" };
    static readonly string[] Swings = { "Left", "Right", "Midle" };

    public bool closeTrigger;
    public Animator? anim;
    public int RND;
    public bool firstime = true;

    protected override void Start()
    {
        RND = Random.Range(0, 3);
        Log.Info("RND Start" + RND);
        anim?.SetBool(Starts[RND], true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || anim == null) return;
        if (closeTrigger)
        {
            foreach (var p in Starts) anim.SetBool(p, false);
            foreach (var p in Swings) anim.SetBool(p, false);
            anim.SetBool("Close", true);
            return;
        }
        if (!firstime) return;
        foreach (var p in Starts) anim.SetBool(p, false);
        RND = Random.Range(0, 3);
        anim.SetBool(Swings[RND], true);
        firstime = false;
    }
}
