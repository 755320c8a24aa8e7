using System.Globalization;
using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Creatures;

/// <summary>
/// A swarm of crawling insects spread over a rectangle of floor (world x and z, at the swarm's own height).
/// The insects are made when the swarm first runs (a swarm placed disabled starts when its trigger enables it),
/// one per slot of <see cref="Cockroach"/>, and follow run-time changes of the count and the sizes. Modes: 0
/// chaotic (each walks to random spots), 1 looping (each shuttles between two spots), 2 replacement (as 0, and
/// one insect is replaced every <see cref="TimeDestroy"/> seconds). Copies are children of the swarm, so they go
/// when the swarm's scene goes.
/// </summary>
public class Insects : Behaviour
{
    public int TheNumberCockroach;
    public float Size = 1f;
    public bool SpawnEqualsSize;
    public float SpeedMove;
    public int Mode;
    public float MinX, MaxX, MinZ, MaxZ;
    public GameObject?[] Cockroach = Array.Empty<GameObject?>();
    public GameObject? CockroachPrefab;
    public int ZapTheNumberCockroach;
    public int rsz;
    public float ZapSize;
    public bool RandomSize;
    public float MinSize, MaxSize;
    public float TimeDestroy;
    public float tm;

    /// <summary>How many insects can live at once: the count, but never more than the slots there are.</summary>
    int Slots => Math.Clamp(TheNumberCockroach, 0, Cockroach?.Length ?? 0);

    protected override void Start()
    {
        ZapTheNumberCockroach = TheNumberCockroach;
        ZapSize = Size;
        int n = Slots;
        for (int i = 0; i < n; i++)
        {
            var insect = Spawn(i);
            if (insect != null) insect.Transform.LocalScale = new Vector3(Size);
        }
    }

    protected override void Update()
    {
        Cockroach ??= Array.Empty<GameObject?>();
        if (TheNumberCockroach != ZapTheNumberCockroach)
        {
            if (TheNumberCockroach < ZapTheNumberCockroach)
            {
                for (int i = Cockroach.Length - 1; i >= Math.Max(0, TheNumberCockroach); i--)
                {
                    Log.Info(i.ToString(CultureInfo.InvariantCulture));
                    Destroy(Cockroach[i]);
                    Cockroach[i] = null;
                }
            }
            else
            {
                int n = Slots;
                for (int i = 0; i < n; i++)
                {
                    if (Alive(Cockroach[i])) continue;
                    var insect = Spawn(i);
                    if (insect == null) continue;
                    if (RandomSize) insect.Transform.LocalScale = new Vector3(Random.Range(MinSize, MaxSize));
                    else if (SpawnEqualsSize) insect.Transform.LocalScale = new Vector3(Size);
                }
            }
            ZapTheNumberCockroach = TheNumberCockroach;
        }

        if (!RandomSize)
        {
            if (rsz == 1) { ScaleAll(); rsz = 0; }
            if (ZapSize != Size) ScaleAll();
            ZapSize = Size;
        }
        else if (rsz == 0)
        {
            for (int i = 0; i < Cockroach.Length; i++)
                if (Alive(Cockroach[i])) Cockroach[i]!.Transform.LocalScale = new Vector3(Random.Range(MinSize, MaxSize));
            rsz = 1;
        }

        if (Mode == 2)
        {
            tm += Time.DeltaTime;
            int n = Slots;
            if (tm >= TimeDestroy && n > 0)
            {
                int i = Random.Range(0, n);
                Destroy(Cockroach[i]);
                Cockroach[i] = null;
                Spawn(i);
                tm = 0f;
            }
        }
    }

    void ScaleAll()
    {
        for (int i = 0; i < Cockroach.Length; i++)
            if (Alive(Cockroach[i])) Cockroach[i]!.Transform.LocalScale = new Vector3(Size);
    }

    static bool Alive(GameObject? g) => g != null && !g.IsDestroyed;

    /// <summary>A random point of the floor rectangle at height y.</summary>
    public Vector3 RandomFloorPoint(float y) => new(Random.Range(MinX, MaxX), y, Random.Range(MinZ, MaxZ));

    GameObject? Spawn(int slot)
    {
        if (CockroachPrefab == null || CockroachPrefab.IsDestroyed) return null;
        var insect = Instantiate(CockroachPrefab, RandomFloorPoint(Transform.Position.Y), CockroachPrefab.Transform.Rotation, Transform);
        // The template waits inactive in the scene; its copies crawl.
        insect.SetActive(true);
        var child = insect.GetComponent<InsetChild>();
        if (child != null) child._Insects = this;
        Cockroach[slot] = insect;
        return insect;
    }
}
