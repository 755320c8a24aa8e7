using Manor.Engine;

namespace Manor.Game.Obstacles;

/// <summary>
/// Chooses the quiet plank of each of two sets before the first frame: that plank's entry trigger is switched
/// off, so it stays up as the player passes under it, and with <see cref="planksClue"/> its clue is lit. Empty
/// sets, or clue lists of another length than their set, log one warning and leave every plank armed.
/// </summary>
public class Vey_Plank_Manager : Behaviour
{
    public GameObject?[] planksTriggersA = Array.Empty<GameObject?>();
    public GameObject?[] planksTriggersB = Array.Empty<GameObject?>();
    public int RND;
    public int RNDB;
    public bool planksClue;
    public GameObject?[] planksClueA = Array.Empty<GameObject?>();
    public GameObject?[] planksClueB = Array.Empty<GameObject?>();

    protected override void Start()
    {
        int a = planksTriggersA?.Length ?? 0, b = planksTriggersB?.Length ?? 0;
        string? fault = a == 0 || b == 0 ? "an empty set of plank triggers"
            : planksClue && ((planksClueA?.Length ?? 0) != a || (planksClueB?.Length ?? 0) != b) ? "clue lists that do not match their plank triggers"
            : null;
        if (fault != null)
        {
            Log.Warning($"Vey_Plank_Manager on {Transform.Path}: {fault}; no plank is left quiet");
            return;
        }
        RND = Random.Range(0, a);
        planksTriggersA![RND]?.SetActive(false);
        RNDB = Random.Range(0, b);
        planksTriggersB![RNDB]?.SetActive(false);
        if (!planksClue) return;
        planksClueA![RND]?.SetActive(true);
        planksClueB![RNDB]?.SetActive(true);
    }
}
