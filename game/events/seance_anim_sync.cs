using Manor.Engine;
using Manor.Game.Interaction;

namespace Manor.Game.Events;

/// <summary>
/// Takes the crucifix from the player for good: after <see cref="Syncall"/> it is forced out of any hand every
/// frame, and a second later it is dropped once more and its grabbable removed, so no hand can take it again.
/// Once removed it stops; a second call neither restarts the second nor drops anything.
/// </summary>
public class seance_anim_sync : Behaviour
{
    public const float RemoveAfter = 1f;

    public KinoraGrabbable? CrucifixScript;
    public GameObject? Crucifix;
    public bool killcrucifix;

    float since = -1f;
    bool removed;

    protected override void Start()
    {
        killcrucifix = false;
        // The scene may name only the crucifix: take its grabbable.
        if (CrucifixScript == null && Crucifix.Alive()) CrucifixScript = Crucifix!.GetComponent<KinoraGrabbable>();
    }

    public void Syncall()
    {
        if (removed) return;
        killcrucifix = true;
    }

    /// <summary>The crucifix can no longer be grabbed.</summary>
    public bool Removed => removed;

    protected override void Update()
    {
        if (!killcrucifix || removed) return;
        if (CrucifixScript.Alive()) CrucifixScript!.ForceDrop();
        if (since < 0f) { since = 0f; return; }
        since += Time.DeltaTime;
        if (since < RemoveAfter) return;
        removed = true;
        killcrucifix = false;
        var grabbable = Crucifix.Alive() ? Crucifix!.GetComponent<KinoraGrabbable>() : CrucifixScript;
        if (grabbable.Alive())
        {
            grabbable!.ForceDrop();
            Destroy(grabbable);
        }
    }
}
