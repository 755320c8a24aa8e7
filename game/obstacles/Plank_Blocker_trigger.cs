using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Obstacles;

/// <summary>
/// Three planks that slide into place once the player enters: each closes from its rest pose to its closed pose at
/// its own speed (1 a second by default: shut in one second) and clangs once on arrival. In preview the planks
/// show the poses of their current progress without moving on.
/// </summary>
public class Plank_Blocker_trigger : Behaviour
{
    public GameObject? NullA, NullB, NullC;
    public Transform? NullAT, NullBT, NullCT;
    public Transform? StartA, StartB, StartC;
    public Transform? EndA, EndB, EndC;
    public float blendspeedA = 1f, blendspeedB = 1f, blendspeedC = 1f;
    public float blendA, blendB, blendC;
    public AudioClip? soundPlankA, soundPlankB, soundPlankC;
    public AudioSource? AsourceA, AsourceB, AsourceC;
    public bool playA, playB, playC;
    public bool blockerblend;
    public bool plankdebug;

    protected override void Start()
    {
        plankdebug = false;
        blendA = blendB = blendC = 0f;
        NullAT = NullA?.Transform; NullBT = NullB?.Transform; NullCT = NullC?.Transform;
        AsourceA = NullA?.GetComponent<AudioSource>();
        AsourceB = NullB?.GetComponent<AudioSource>();
        AsourceC = NullC?.GetComponent<AudioSource>();
        ObstaclePose.Blend(NullAT, StartA, EndA, 0f);
        ObstaclePose.Blend(NullBT, StartB, EndB, 0f);
        ObstaclePose.Blend(NullCT, StartC, EndC, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) blockerblend = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (blockerblend)
        {
            Close(ref blendA, blendspeedA, dt, NullAT, StartA, EndA, ref playA, soundPlankA, AsourceA);
            Close(ref blendB, blendspeedB, dt, NullBT, StartB, EndB, ref playB, soundPlankB, AsourceB);
            Close(ref blendC, blendspeedC, dt, NullCT, StartC, EndC, ref playC, soundPlankC, AsourceC);
        }
        if (plankdebug)
        {
            ObstaclePose.Blend(NullAT, StartA, EndA, blendA);
            ObstaclePose.Blend(NullBT, StartB, EndB, blendB);
            ObstaclePose.Blend(NullCT, StartC, EndC, blendC);
        }
    }

    static void Close(ref float blend, float speed, float dt, Transform? plank, Transform? rest, Transform? end,
        ref bool played, AudioClip? sound, AudioSource? source)
    {
        blend += speed * dt;
        ObstaclePose.Blend(plank, rest, end, blend);
        if (blend < 1f || played) return;
        played = true;
        source?.PlayOneShot(sound, 1f);
    }
}
