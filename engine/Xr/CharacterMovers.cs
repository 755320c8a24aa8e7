using System.Numerics;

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
    /// <summary>Adds the rig's character capsule when the physics layer has one.</summary>
    public static void EnsureCapsule(GameObject root) { }

    public static ICharacterMover For(GameObject root) => new UncollidedMover(root.Transform);

    /// <summary>
    /// Interim mover until the character capsule is available: moves the root without collision, never falls.
    /// </summary>
    sealed class UncollidedMover : ICharacterMover
    {
        readonly Transform transform;
        public UncollidedMover(Transform t) => transform = t;
        public void Move(Vector3 motion) => transform.Position += new Vector3(motion.X, 0f, motion.Z);
        public bool IsGrounded => true;
        public bool UsesGravity => false;
    }
}
