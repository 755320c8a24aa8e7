using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Game.Interaction;

/// <summary>
/// Makes the character capsule as tall as the head is high above the rig's base, so the capsule follows the
/// player's crouching; never shorter than the capsule's diameter.
/// </summary>
public class Player_crouch : Behaviour
{
    public CharacterController? characterController;
    public GameObject? camerapos;

    protected override void Start()
    {
        characterController = GetComponent<CharacterController>();
        camerapos = Find(XrRig.CenterEyeAnchorName);
    }

    protected override void FixedUpdate()
    {
        if (characterController == null || camerapos == null) return;
        float height = camerapos.Transform.Position.Y - Transform.Position.Y;
        characterController.Height = MathF.Max(height, 2f * characterController.Radius);
    }
}
