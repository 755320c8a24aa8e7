/*
 * Two sways are layered: this object's rotation carries the child along, and the child's own local
 * rotation comes on top. Start stores the resting angles and draws the random phases; Update sets
 * both rotations from them, then advances them by frame time. Without the child the string swings
 * alone.
 */
using Manor.Engine;

namespace Manor.Game.Creatures;

/// <summary>A balloon on a string: the string (this object) swings slowly about its resting angles and the
/// balloon (the child "ballon") wobbles on it at rates of its own.</summary>
public class ShockBallonSchnur : Behaviour
{
    public Transform? ballon;
    public float baseAngleX, baseAngleZ;
    public float ballonSinIndexX1, ballonSinIndexX2, ballonSinIndexZ1, ballonSinIndexZ2;
    public float schnurSinIndexX1, schnurSinIndexX2, schnurSinIndexZ1, schnurSinIndexZ2;

    protected override void Start()
    {
        ballon = Transform.Find("ballon");
        // Read once, before Update overwrites the rotation; read every frame, the sway would add
        // to itself and the string would drift.
        var e = Transform.LocalEulerAngles;
        baseAngleX = e.X;
        baseAngleZ = e.Z;
        ballonSinIndexX1 = Sway.Phase(Random);
        ballonSinIndexX2 = Sway.Phase(Random);
        ballonSinIndexZ1 = Sway.Phase(Random);
        ballonSinIndexZ2 = Sway.Phase(Random);
        schnurSinIndexX1 = Sway.Phase(Random);
        schnurSinIndexX2 = Sway.Phase(Random);
        schnurSinIndexZ1 = Sway.Phase(Random);
        schnurSinIndexZ2 = Sway.Phase(Random);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (ballon != null)
            ballon.LocalRotation = Mathx.Euler(0.75f * Sway.Of(ballonSinIndexX1, ballonSinIndexX2), 0f, 0.75f * Sway.Of(ballonSinIndexZ1, ballonSinIndexZ2));
        ballonSinIndexX1 += 7f * dt;
        ballonSinIndexX2 -= 11f * dt;
        ballonSinIndexZ1 += 5f * dt;
        ballonSinIndexZ2 -= 13f * dt;

        // The sines sum to at most 2, so the string strays up to 2.5 degrees from rest: a base X
        // of 10 gives 7.5 to 12.5.
        Transform.LocalRotation = Mathx.Euler(baseAngleX + 1.25f * Sway.Of(schnurSinIndexX1, schnurSinIndexX2), 0f,
            baseAngleZ + 1.25f * Sway.Of(schnurSinIndexZ1, schnurSinIndexZ2));
        schnurSinIndexX1 += 3f * dt;
        schnurSinIndexX2 -= 7f * dt;
        schnurSinIndexZ1 += 5f * dt;
        schnurSinIndexZ2 -= 2f * dt;
    }
}
