using System.Collections;
using Manor.Engine;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// A short haptic pulse on the hand that holds a grabbable, bound to its grab and swap event lists: the
/// toolkit's pulse (<see cref="KinoraVibrationManager"/>) for <see cref="duration"/> seconds, then stopped.
/// </summary>
public class Vey_Haptic_Pulse : Behaviour
{
    public int frequency = 50;
    public int strength = 200;
    public float duration = 0.1f;

    Routine? stopper;

    public void Pulse(KinoraGrabbable grabbable)
    {
        var holder = grabbable != null ? grabbable.CurrentGrabber : null;
        if (holder == null) return;
        bool left = holder.HandSide == HandSide.Left;
        KinoraVibrationManager.TriggerVibration(World, 0, frequency, strength, left);
        StopRoutine(stopper);
        stopper = StartRoutine(StopAfter(left));
    }

    IEnumerator StopAfter(bool left)
    {
        yield return Wait.Seconds(duration);
        KinoraVibrationManager.TriggerVibration(World, 0, 0, 0, left);
    }
}
