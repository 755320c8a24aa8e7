using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>
/// The séance: four chairs wait round the table. Once <see cref="Startseance"/> has raised their "Start", the chair
/// the player points at (a ray along the negative forward axis of <see cref="RayOrigen"/>, 15 m, against
/// <see cref="Mask"/>) is hit. Chair A drags B down with it and C drags D, each pair with one crash; when all four
/// are down the ghost girl shows, the room light comes on, the crucifix's light dies and the climax timeline plays.
/// <para>The climax keeps its objects switched every frame, but starts its timeline on the first climax frame only,
/// so a finished climax is never restarted.</para>
/// </summary>
public class Seance_manager : Behaviour
{
    /// <summary>The object that points when the scene cannot reference one (the rig lives in another scene): a child
    /// of the right hand turned to face back along it, so its negative forward runs where the hand points.</summary>
    public const string PointerName = "SeancePointer";
    public const float RayLength = 15f;
    public const float CrashVolume = 0.7f;

    public TimelinePlayer? timeline;
    public int Mask = LayerMask.All;
    public Animator? chairA, chairB, chairC, chairD;
    public GameObject? girlObj;
    public bool cA, cB, cC, cD;
    public GameObject? mainlight;
    public GameObject? crucifixlight;
    public GameObject? RayOrigen;
    public AudioClip? impacta, impactc;
    public AudioSource? chairAsound, chairCsound;
    public bool sA, sB, sC, sD;

    bool climaxPlayed;

    protected override void Start()
    {
        cA = cB = cC = cD = false;
        girlObj?.SetActive(false);
        if (RayOrigen == null) RayOrigen = Find(PointerName);
    }

    public void Startseance()
    {
        Raise(chairA, "Start");
        Raise(chairB, "Start");
        Raise(chairC, "Start");
        Raise(chairD, "Start");
    }

    /// <summary>The séance has come to its climax.</summary>
    public bool Complete => cA && cB && cC && cD;

    protected override void Update()
    {
        Point();
        Pair(chairA, chairB, ref cA, ref cB, chairAsound, impacta, ref sA, ref sB);
        Pair(chairC, chairD, ref cC, ref cD, chairCsound, impactc, ref sC, ref sD);
        if (!Complete) return;
        girlObj?.SetActive(true);
        mainlight?.SetActive(true);
        crucifixlight?.SetActive(false);
        if (!climaxPlayed)
        {
            climaxPlayed = true;
            timeline?.Play();
        }
    }

    void Point()
    {
        if (!RayOrigen.Alive()) return;
        var ray = new HeadRay(RayOrigen!.Transform, RayLength, Mask, backward: true);
        if (!ray.CastForGaze(World, out var target)) return;
        var chair = target.GetComponent<Animator>();
        // A target without a state machine, or one not started yet, is simply not a chair to hit.
        if (chair == null || !chair.HasParameter("Start") || !chair.GetBool("Start")) return;
        Raise(chair, "Hit");
        target.Enabled = false;
    }

    // A leading chair that is down brings its partner down; the pair's crash plays once, on the first frame its
    // source is free.
    static void Pair(Animator? lead, Animator? partner, ref bool cLead, ref bool cPartner,
        AudioSource? source, AudioClip? clip, ref bool sLead, ref bool sPartner)
    {
        if (lead == null || !lead.HasParameter("Hit") || !lead.GetBool("Hit")) return;
        cLead = cPartner = true;
        Raise(partner, "Hit");
        if (source != null && !source.IsPlaying && !sLead)
        {
            source.PlayOneShot(clip, CrashVolume);
            sLead = sPartner = true;
        }
    }

    static void Raise(Animator? a, string parameter)
    {
        if (a != null && a.HasParameter(parameter)) a.SetBool(parameter, true);
    }
}
