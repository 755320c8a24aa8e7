using Manor.Engine;

namespace Manor.Game.Events;

/// <summary>Picks, at load, the one table of <see cref="mydolltables"/> that keeps its doll; the others lose
/// theirs.</summary>
public class Vey_Doll_Table_manager : Behaviour
{
    public GameObject?[] mydolltables = Array.Empty<GameObject?>();
    public int RND;
    public Vey_Doll_Table? lucktable;

    protected override void Start()
    {
        if (mydolltables.Length == 0)
        {
            Log.Warning($"Vey_Doll_Table_manager on {Transform.Path}: no doll tables to choose from");
            return;
        }
        RND = Random.Range(0, mydolltables.Length);
        var chosen = mydolltables[RND];
        // The same table listed twice is still one table: compare objects, not places in the list.
        for (int i = 0; i < mydolltables.Length; i++)
        {
            var table = mydolltables[i]?.GetComponent<Vey_Doll_Table>();
            if (table == null) continue;
            lucktable = table;
            if (mydolltables[i] == chosen) table.DollActive = true;
            else
            {
                table.DollActive = false;
                table.destroyDoll();
            }
        }
    }
}
