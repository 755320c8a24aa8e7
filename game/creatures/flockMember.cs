using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Creatures;

/// <summary>One bat of a flock, as its manager keeps it: the copied model, where it is heading, how long it
/// still waits before it flies, and its fixed offset from every point of the path.</summary>
public class flockMember
{
    public GameObject _object;
    public int _currentWaypoint;
    public float _timeToSpawn;
    public Vector3 _offset;
}
