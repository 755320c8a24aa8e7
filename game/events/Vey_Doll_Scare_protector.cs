using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>
/// Bars the idle doll while a safe volume (a collider tagged "dolldisable") overlaps this one. It counts the
/// overlaps, so with two safe volumes side by side leaving one still leaves the player covered by the other.
/// </summary>
public class Vey_Doll_Scare_protector : Behaviour
{
    public const string SafeTag = "dolldisable";

    public bool protector;

    int overlaps;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(SafeTag)) return;
        overlaps++;
        protector = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(SafeTag)) return;
        overlaps = Math.Max(0, overlaps - 1);
        protector = overlaps > 0;
    }
}
