using System.Collections;
using Manor.Engine;
using Manor.Engine.Scenes;

namespace Manor.Game.Events;

/// <summary>
/// Puts the bat rig behind one of the windows, three seconds after load: the drawn plain window is hidden, the rig
/// moves to it (turned half round on a direction draw of 0) and the matching bat window of
/// <see cref="BatWindow"/> is hidden too. With no windows, or fewer bat windows than plain ones, the draw is
/// skipped with one warning.
/// </summary>
public class Vey_Placement_Trigger_RND : Behaviour, IContentCheck
{
    public const float DrawDelay = 3f;

    public Transform? Batrig;
    public GameObject?[] Static_window = Array.Empty<GameObject?>();
    public GameObject?[] BatWindow = Array.Empty<GameObject?>();
    public int Randomint;
    public GameObject? Destination;
    public int LR;

    public void CheckContent(ContentCheckContext context)
    {
        int windows = Static_window?.Length ?? 0, bats = BatWindow?.Length ?? 0;
        if (windows == 0) context.Error("Static_window is empty: there is no window for the bat rig", "Vey_Placement_Trigger_RND.Static_window");
        else if (bats < windows) context.Error($"BatWindow has {bats} windows for {windows} in Static_window", "Vey_Placement_Trigger_RND.BatWindow");
    }

    protected override void Start() => StartRoutine(Place());

    IEnumerator Place()
    {
        yield return Wait.Seconds(DrawDelay);
        int windows = Static_window?.Length ?? 0;
        if (windows > 0 && (BatWindow?.Length ?? 0) < windows)
        {
            Log.Warning($"Vey_Placement_Trigger_RND on {Transform.Path}: BatWindow has {BatWindow?.Length ?? 0} windows for {windows} in Static_window; nothing is drawn");
            yield break;
        }
        Randomint = RandomPick.Index(this, windows, "Static_window");
        if (Randomint < 0) yield break;
        Destination = Static_window![Randomint];
        Destination?.SetActive(false);
        if (Batrig != null && Destination != null) Batrig.Position = Destination.Transform.Position;
        LR = Random.Range(0, 2);
        if (LR == 0 && Batrig != null) Batrig.Rotation = RandomPick.HalfTurn;
        BatWindow![Randomint]?.SetActive(false);
    }
}
