using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Inside the dolls room: the doll dropper starts ("Start" true), the room's light changes and the
/// flashlight object is hidden; every entry.</summary>
public class Dools_Room_Event_Manager : Behaviour
{
    public GameObject? flashlight;
    public Animator? dolldroper;
    public GameObject? lightA;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        dolldroper?.SetBool("Start", true);
        lightA?.SetActive(true);
        flashlight?.SetActive(false);
    }
}
