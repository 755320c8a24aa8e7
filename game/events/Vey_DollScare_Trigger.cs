using System.Collections;
using Manor.Engine;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;

namespace Manor.Game.Events;

/// <summary>
/// The idle doll: a player who stands still too long is visited by a doll. Standing still means the player
/// controller's acceleration setting is at or below <see cref="minspeed"/>. The first 30 s after load do not count;
/// after that every idle frame adds to <see cref="countdown"/>, which is never reset, and once it reaches the drawn
/// <see cref="wait"/> (30 to 59 s) the first idle frame outside the protector's cover plays the timeline, once.
/// </summary>
public class Vey_DollScare_Trigger : Behaviour
{
    public const float ArmAfter = 30f;

    public PlayerController? playerController;
    public TimelinePlayer? timeline;
    public float wait;
    public float minspeed = 0.035f;
    public float currentspeed;
    public float countdown;
    public bool Active;
    public bool firsttime;
    public Vey_Doll_Scare_protector? protectorScript;

    protected override void Start()
    {
        firsttime = false;
        // The rig lives in the story scene; a streamed part finds it.
        playerController ??= FindFirst<PlayerController>();
        currentspeed = Speed();
        wait = Random.Range(30, 60);
        StartRoutine(Arm());
    }

    IEnumerator Arm()
    {
        yield return Wait.Seconds(ArmAfter);
        firsttime = true;
        Active = true;
    }

    float Speed() => playerController.Alive() ? playerController!.Acceleration : 0f;

    protected override void Update()
    {
        currentspeed = Speed();
        if (currentspeed > minspeed || !Active) return;
        countdown += Time.DeltaTime;
        if (countdown >= wait && firsttime) TryScare();
    }

    void TryScare()
    {
        if (currentspeed > minspeed) return;
        if (protectorScript.Alive() && protectorScript!.protector) return;
        timeline?.Play();
        Destroy(this);
    }
}
