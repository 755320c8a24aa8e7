using Manor.Engine;
using Manor.Engine.Xr;

namespace Manor.Game.Interaction;

/// <summary>
/// The story's walking speed setting. The player controller's acceleration is what the idle doll reads as "moving":
/// it sits at <see cref="restAcceleration"/> while the walk stick is centred and at <see cref="walkAcceleration"/>
/// while it is pushed, so a player standing still reads as still. (The gauntlet drives the same setting from its
/// run curve instead.) The controller is the rig's, found before the first frame when the scene sets none.
/// </summary>
public class Vey_Walk_Acceleration : Behaviour
{
    public PlayerController? playerController;
    /// <summary>The setting while walking: 0.1 × the controller's move scale of 20 is 2 m/s at full stick.</summary>
    public float walkAcceleration = 0.1f;
    /// <summary>The setting while standing still; the idle doll counts anything at or below 0.035 as still.</summary>
    public float restAcceleration;

    XrInput? xr;

    protected override void Start()
    {
        playerController ??= FindFirst<PlayerController>();
        xr = World.FindModule<XrInput>();
        Apply();
    }

    protected override void Update() => Apply();

    void Apply()
    {
        if (!playerController.Alive()) return;
        var stick = xr?.Left.Thumbstick ?? default;
        bool walking = stick.Length() > playerController!.StickDeadZone;
        playerController.Acceleration = walking ? walkAcceleration : restAcceleration;
    }
}
