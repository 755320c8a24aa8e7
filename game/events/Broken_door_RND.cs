using Manor.Engine;

namespace Manor.Game.Events;

/// <summary>One of a pair of doors lies broken: before the first frame a draw of 0 hides <see cref="doorLeft"/>, 1 hides <see cref="doorRight"/>.</summary>
public class Broken_door_RND : Behaviour
{
    public GameObject? doorLeft;
    public GameObject? doorRight;
    public int RND;

    protected override void Start()
    {
        RND = Random.Range(0, 2);
        (RND == 0 ? doorLeft : doorRight)?.SetActive(false);
    }
}
