using Manor.Engine;

namespace Manor.Game.Obstacles;

/// <summary>A table whose chairs stand on one random side: before the first frame the other side's chairs go.</summary>
public class Vey_Table_system : Behaviour
{
    public GameObject?[] chairsLeft = Array.Empty<GameObject?>();
    public GameObject?[] chairsRight = Array.Empty<GameObject?>();
    public int RND;

    protected override void Start()
    {
        RND = Random.Range(0, 2);
        foreach (var chair in RND == 0 ? chairsLeft : chairsRight) chair?.SetActive(false);
    }
}
