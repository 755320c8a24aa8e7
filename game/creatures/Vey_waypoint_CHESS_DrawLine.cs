using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Creatures;

/// <summary>
/// A development aid for laying out a chess piece's path: it draws green lines between the piece mover's
/// consecutive squares on a line renderer of the same object. Shipped scenes carry no line renderer there, so
/// players never see it; add one while placing squares.
/// </summary>
public class Vey_waypoint_CHESS_DrawLine : Behaviour
{
    public GameObject[] waypoint = Array.Empty<GameObject>();
    LineRenderer? line;

    protected override void Start()
    {
        waypoint = GetComponent<Vey_waypoint_CHESS>()?.waypoint ?? Array.Empty<GameObject>();
        line = GetComponent<LineRenderer>();
        if (line == null) return;
        line.UseWorldSpace = true;
        line.StartColor = line.EndColor = new Color(0f, 1f, 0f, 1f);
        line.PositionCount = waypoint.Length;
    }

    protected override void Update()
    {
        if (line == null) return;
        for (int i = 0; i < waypoint.Length; i++)
            if (waypoint[i] != null) line.SetPosition(i, waypoint[i].Transform.Position);
    }
}
