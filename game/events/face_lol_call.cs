using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Events;

/// <summary>A laughing face: its object switches itself off at creation; when a timeline or a trigger switches it
/// on, it raises "lol" before its first frame. Once per lifetime.</summary>
public class face_lol_call : Behaviour
{
    public Animator? anim;

    protected override void Awake() => GameObject.SetActive(false);

    protected override void Start() => anim?.SetBool("lol", true);
}
