using Manor.Engine;

namespace Manor.Game.Gauntlet;

/// <summary>
/// A starter the result sequence fires by activating its object: at creation the object deactivates itself, and
/// when something activates it again the starter makes its one call before its first frame.
/// </summary>
public abstract class SelfDeactivatingStarter : Behaviour
{
    protected override void Awake() => GameObject.SetActive(false);

    protected override void Start() => Fire();

    protected abstract void Fire();
}
