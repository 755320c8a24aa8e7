using System.Collections;
using Manor.Engine;

namespace Manor.Game.Obstacles;

/// <summary>
/// One open door among barred ones: 3 s after load it picks a door at random, switches off that door's trigger and
/// its barrier, and with <see cref="DoorClue"/> lights the clue that marks it. Lists that are empty or of unequal
/// lengths log one warning, and every door stays barred.
/// </summary>
public class Vey_RND_DOOR_BLOCKER : Behaviour
{
    /// <summary>Seconds after load before the open door is drawn.</summary>
    public const float DrawDelay = 3f;

    public GameObject?[] doorTriggers = Array.Empty<GameObject?>();
    public GameObject?[] Blocker = Array.Empty<GameObject?>();
    public int Randomint;
    public bool DoorClue;
    public GameObject?[] CluesA = Array.Empty<GameObject?>();

    protected override void Start() => StartRoutine(Open());

    IEnumerator Open()
    {
        yield return new WaitSeconds(DrawDelay);
        int n = doorTriggers?.Length ?? 0;
        string? fault = n == 0 ? "no doors"
            : (Blocker?.Length ?? 0) != n ? $"{n} door triggers but {Blocker?.Length ?? 0} barriers"
            : DoorClue && (CluesA?.Length ?? 0) != n ? $"{n} doors but {CluesA?.Length ?? 0} clues"
            : null;
        if (fault != null)
        {
            Log.Warning($"Vey_RND_DOOR_BLOCKER on {Transform.Path}: {fault}; no door is opened");
            yield break;
        }
        Randomint = Random.Range(0, n);
        doorTriggers![Randomint]?.SetActive(false);
        Blocker![Randomint]?.SetActive(false);
        if (DoorClue) CluesA![Randomint]?.SetActive(true);
    }
}
