using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Atmosphere;

/// <summary>
/// A pane that shatters: the intact "MESH" goes, the shards under "PARTS" appear and each one with a body is
/// pushed along the forward axis of "DIRECTION" with a random strength.
/// </summary>
public class breakableGlass_simple : Behaviour
{
    public float forceMultiplier = 1f;
    public bool breakOnAwake = true;
    public Transform? direction;

    /// <summary>True once the pane has been broken.</summary>
    public bool Broken { get; private set; }

    protected override void Start()
    {
        direction = Transform.Find("DIRECTION");
        if (breakOnAwake) breakGlass();
    }

    public void breakGlass()
    {
        direction ??= Transform.Find("DIRECTION");
        var mesh = Transform.Find("MESH");
        var parts = Transform.Find("PARTS");
        if (direction == null || mesh == null || parts == null)
        {
            Log.Warning($"Glass '{Transform.Path}' needs the children MESH, PARTS and DIRECTION to break");
            return;
        }
        mesh.GameObject.SetActive(false);
        parts.GameObject.SetActive(true);
        Broken = true;
        Push(parts);
    }

    void Push(Transform t)
    {
        if (t.GameObject.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.AddForce(direction!.Forward * forceMultiplier * Random.Range(100f, 300f), ForceMode.Force);
        }
        for (int i = 0; i < t.ChildCount; i++) Push(t.GetChild(i));
    }
}
