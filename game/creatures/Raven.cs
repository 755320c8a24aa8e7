using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Creatures;

/// <summary>
/// A perched raven. It sits in one of seven idle poses (the floats "H" and "V" of its animator pick one) and,
/// once something tagged "Fly" has come into its trigger volume, takes off <see cref="timetoFlydelay"/> seconds
/// after the last such disturbance: the bool "fly" turns on and from then on it flies forwards and upwards
/// along its own axes, never to land again.
/// </summary>
public class Raven : Behaviour
{
    public const string DisturbTag = "Fly";

    public float forwardspeed = 2f;
    public float risespeed = 0.6f;
    public float timewait = 1f;
    public bool randomAnimation;
    public float timetoFlydelay = 1f;
    public float timeleft;
    public float countdown;
    public bool canfly;
    public Animator? animator;
    public int rnd;

    // Stands in for the animator's "fly" on a raven that has none, so that it still flies.
    bool flying;

    static readonly (float h, float v, string line)[] idles =
    {
        (1f, 0f, "Ulg, glib, Pblblblblb"),
        (0f, 0f, "Grog SMASH!"),
        (-1f, 0f, "Whadya want?"),
        (-1f, 1f, "Hello and good day!"),
        (1f, 1f, "Why hello there good sir! Let me teach you about Trigonometry!"),
        (-1f, -1f, "6"),
        (1f, -1f, "7"),
    };

    public bool IsFlying => animator != null ? animator.GetBool("fly") : flying;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        randomAnimation = false;
        Randomidle();
        canfly = false;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timeleft -= dt;
        countdown += dt;
        if (countdown >= timetoFlydelay && canfly) callFly();
        if (IsFlying)
        {
            Transform.Position += Transform.Forward * (forwardspeed * dt) + Transform.Up * (risespeed * dt);
            return;
        }
        if (timeleft < 0f && randomAnimation) Randomidle();
    }

    void Randomidle()
    {
        rnd = Random.Range(1, 8);
        var (h, v, line) = idles[rnd - 1];
        animator?.SetFloat("H", h);
        animator?.SetFloat("V", v);
        Log.Info(line);
        timeleft = timewait;
    }

    void callFly()
    {
        flying = true;
        animator?.SetBool("fly", true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(DisturbTag)) return;
        countdown = 0f;
        canfly = true;
    }
}
