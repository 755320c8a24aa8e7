using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Creatures;

/// <summary>Sets the playback speed of one clip of the object's clip player before the first frame (slowed
/// animations); a clip name the player lacks changes nothing.</summary>
public class animSpeed : Behaviour
{
    public float s = 0.2f;
    public string clipName = "";

    protected override void Start()
    {
        var state = GetComponent<Animation>()?[clipName ?? ""];
        if (state != null) state.Speed = s;
    }
}
