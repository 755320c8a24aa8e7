using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine.Xr;

/// <summary>How the player controller moves the rig root through the world.</summary>
internal interface ICharacterMover
{
    void Move(Vector3 motion);
    bool IsGrounded { get; }
    /// <summary>False for a mover that cannot stand on anything, so gravity must not pull it.</summary>
    bool UsesGravity { get; }
}

internal static class CharacterMovers
{
    /// <summary>Capsule of a standing player whose feet are at the rig root (the tracking space's floor).</summary>
    public const float DefaultHeight = 1.8f, DefaultRadius = 0.25f;

    public static CharacterController EnsureCapsule(GameObject root)
    {
        var cc = root.GetComponent<CharacterController>();
        if (cc != null) return cc;
        cc = root.AddComponent<CharacterController>();
        cc.Height = DefaultHeight;
        cc.Radius = DefaultRadius;
        cc.Center = new Vector3(0f, DefaultHeight * 0.5f, 0f);
        return cc;
    }

    /// <summary>The rig's capsule, or, for an object without one, a mover that ignores collisions.</summary>
    public static ICharacterMover For(GameObject root)
    {
        var cc = root.GetComponent<CharacterController>();
        return cc != null ? new CapsuleMover(cc) : new UncollidedMover(root.Transform);
    }

    sealed class CapsuleMover : ICharacterMover
    {
        readonly CharacterController capsule;
        public CapsuleMover(CharacterController c) => capsule = c;
        public void Move(Vector3 motion)
        {
            // A switched-off capsule collides with nothing; the rig still walks.
            if (capsule.IsActiveAndEnabled) capsule.Move(motion);
            else capsule.Transform.Position += new Vector3(motion.X, 0f, motion.Z);
        }
        public bool IsGrounded => !capsule.IsActiveAndEnabled || capsule.IsGrounded;
        public bool UsesGravity => capsule.IsActiveAndEnabled;
    }

    /// <summary>For a player controller on an object without a capsule: moves it on the level, never falls.</summary>
    sealed class UncollidedMover : ICharacterMover
    {
        readonly Transform transform;
        public UncollidedMover(Transform t) => transform = t;
        public void Move(Vector3 motion) => transform.Position += new Vector3(motion.X, 0f, motion.Z);
        public bool IsGrounded => true;
        public bool UsesGravity => false;
    }
}
