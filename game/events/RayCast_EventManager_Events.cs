using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Invokes <see cref="HitEvent"/> (bound in the scene) the first time the player looks at a gaze target
/// from inside this volume, then switches the target's collider off.</summary>
public class RayCast_EventManager_Events : GazeVolume
{
    public SceneEvent? HitEvent;

    protected override void Start()
    {
        HitEvent ??= new SceneEvent();
        base.Start();
    }

    protected override void OnGaze(Collider target)
    {
        HitEvent?.Invoke();
        target.Enabled = false;
    }
}
