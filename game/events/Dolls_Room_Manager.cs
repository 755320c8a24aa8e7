using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Menus;

namespace Manor.Game.Events;

/// <summary>
/// Wakes every doll the player looks at: each frame the head ray (15 m along the view, against <see cref="Mask"/>)
/// looks for a gaze target carrying <see cref="Doll_room_Active_Dollstimeline"/>, plays its timeline and switches
/// its collider off, so each doll comes alive once and the ray reaches the one behind it next.
/// </summary>
public class Dolls_Room_Manager : Behaviour
{
    public const string RigName = "KinoraPlayerController";
    public const string OtherRigName = "OVRPlayerController";
    public const float RayLength = 15f;

    public int Mask = LayerMask.All;
    public Transform? RayOrigenA;
    public Custom_Management? Manager;
    public bool Iactive;
    public GameObject? VRPlayer;
    public GameObject? HeadTracking;

    protected override void Start()
    {
        VRPlayer = Find(RigName) ?? Find(OtherRigName);
        Manager = VRPlayer?.GetComponent<Custom_Management>();
        FindHead();
        Iactive = true;
    }

    void FindHead()
    {
        HeadTracking = HeadRay.FindHead(World);
        RayOrigenA = HeadTracking?.Transform;
    }

    protected override void Update()
    {
        if (!Iactive) return;
        // The rig can be rebuilt by a scene load: look the head up again when it is gone.
        if (!HeadTracking.Alive()) { FindHead(); if (HeadTracking == null) return; }
        var ray = new HeadRay(RayOrigenA, RayLength, Mask);
        if (!ray.CastForGaze(World, out var target)) return;
        var doll = target.GetComponent<Doll_room_Active_Dollstimeline>();
        if (doll == null) return;
        doll.Activemydool();
        target.Enabled = false;
    }
}
