using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Obstacles;

/// <summary>
/// A ladder that falls into the way: end pose 0 blasts <see cref="BooksB"/> off their shelf, end pose 1 blasts
/// <see cref="BooksA"/>, any other moves no books; the blast repeats every frame, so books inside its radius
/// keep being pushed until they leave it. One second after firing <see cref="blocker"/> comes on.
/// </summary>
public class Vey_Ladder_Blocker_System : BlockerSystem
{
    /// <summary>Seconds after firing at which the blocking object comes on.</summary>
    public const float BlockerDelay = 1f;

    public bool imMute;
    public Transform? ForceOriginA;
    public Transform? ForceOriginB;
    public float force;
    public float Radius;
    public Rigidbody?[] BooksA = Array.Empty<Rigidbody?>();
    public Rigidbody?[] BooksB = Array.Empty<Rigidbody?>();
    public GameObject? blocker;

    protected override void Update()
    {
        if (!Active) return;
        float dt = Time.DeltaTime;
        Move(dt);
        if (picked == 0 && ForceOriginB != null) ObstacleBlast.Push(BooksB, ForceOriginB.Position, force, Radius, dt);
        else if (picked == 1 && ForceOriginA != null) ObstacleBlast.Push(BooksA, ForceOriginA.Position, force, Radius, dt);
        if (mytime >= BlockerDelay) blocker?.SetActive(true);
    }
}
