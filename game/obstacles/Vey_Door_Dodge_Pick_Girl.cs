using Manor.Engine;

namespace Manor.Game.Obstacles;

/// <summary>
/// Places the ghost girl at one of the course's side doors, always one that won its draw: each frame it draws a
/// door, and a door that will not fire is passed over until the next frame's draw. When every door lost its draw
/// the girl keeps drawing and is never placed. A list that is empty or names an object without a door logs one
/// warning and the girl stays where she is.
/// </summary>
public class Vey_Door_Dodge_Pick_Girl : Behaviour
{
    public GameObject?[] DoorDodge = Array.Empty<GameObject?>();
    public int RandonInt;
    public Transform? doorTrans;
    public Vey_Door_Dodge? doorScript;
    public bool FindDoor = true;

    Vey_Door_Dodge?[] doors = Array.Empty<Vey_Door_Dodge?>();

    protected override void Start()
    {
        int n = DoorDodge?.Length ?? 0;
        doors = new Vey_Door_Dodge?[n];
        for (int i = 0; i < n; i++) doors[i] = DoorDodge![i]?.GetComponent<Vey_Door_Dodge>();
        string? fault = n == 0 ? "no doors to choose from" : Array.IndexOf(doors, null) >= 0 ? "an entry without a door obstacle" : null;
        if (fault == null) return;
        FindDoor = false;
        Log.Warning($"Vey_Door_Dodge_Pick_Girl on {Transform.Path}: {fault}; the girl is not placed");
    }

    protected override void Update()
    {
        if (!FindDoor) return;
        RandonInt = Random.Range(0, doors.Length);
        doorScript = doors[RandonInt];
        if (doorScript == null || !doorScript.Fires) return;
        doorScript.Girl = true;
        doorTrans = doorScript.Transform;
        Transform.Position = doorTrans.Position;
        FindDoor = false;
    }
}
