using System.Collections;
using Manor.Engine;

namespace Manor.Game.Events;

/// <summary>
/// One of three maze layouts, drawn one second after load: every piece of the drawn layout is switched on (the
/// layouts start switched off in the scene) and its letter logged; the other two stay off for the whole visit.
/// </summary>
public class Vey_Labyrint_RND : Behaviour
{
    public const float DrawDelay = 1f;

    public GameObject?[] LabyrintA = Array.Empty<GameObject?>();
    public GameObject?[] LabyrintB = Array.Empty<GameObject?>();
    public GameObject?[] LabyrintC = Array.Empty<GameObject?>();
    public int RND;

    protected override void Start() => StartRoutine(Draw());

    IEnumerator Draw()
    {
        yield return Wait.Seconds(DrawDelay);
        RND = Random.Range(0, 3);
        var (layout, letter) = RND switch { 0 => (LabyrintA, "A"), 1 => (LabyrintB, "B"), _ => (LabyrintC, "C") };
        if (layout == null || layout.Length == 0)
        {
            Log.Warning($"Vey_Labyrint_RND on {Transform.Path}: layout {letter} has no pieces; the maze stays empty");
            yield break;
        }
        foreach (var piece in layout) piece?.SetActive(true);
        Log.Info(letter);
    }
}
