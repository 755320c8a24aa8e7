/*
 * Moves one object to either of two points when a tagged collider enters this trigger: "Fly" sends
 * it to pointB and "SS" to pointA.
 */
using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;

namespace Manor.Game.Flow;

/// <summary>Development teleport between two points, fired by colliders tagged "Fly" and "SS".</summary>
public class test_menu_teleport : Behaviour
{
    public GameObject ovrplayer;
    public Transform pointA;
    public Transform pointB;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Fly")) TeleportmeB();
        else if (other.CompareTag("SS")) TeleportmeA();
    }

    public void TeleportmeA()
    {
        // Only the position is written, so the object keeps its rotation. With either reference
        // missing nothing moves, yet the log line still appears.
        if (ovrplayer != null && pointA != null) ovrplayer.Transform.Position = pointA.Position;
        Log.Info("place A ");
    }

    public void TeleportmeB()
    {
        if (ovrplayer != null && pointB != null) ovrplayer.Transform.Position = pointB.Position;
        Log.Info("place B ");
    }
}
