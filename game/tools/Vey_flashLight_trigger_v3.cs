using System.Collections;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Game.Tools;

/// <summary>
/// Eases the beam of <see cref="light"/> to a new range (and with <see cref="Spread"/> a new spot angle) over
/// <see cref="time"/> seconds, once: when the player first walks in, or before its first frame when it is not a
/// trigger. Without a light it does nothing at all.
/// </summary>
public class Vey_flashLight_trigger_v3 : Behaviour
{
    public bool asTrigger = true;
    public bool Spread = true;
    public float time = 4f;
    public Light light;
    public float distance = 4f;
    public float angle = 46f;
    public float currentDistance;
    public float currentAngle;
    public bool firstime = true;

    Routine? easing;

    protected override void Start()
    {
        firstime = true;
        if (light == null) return;
        currentDistance = light.Range;
        currentAngle = light.SpotAngle;
        if (!asTrigger) easing = StartRoutine(Ease());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!asTrigger || !firstime || !other.CompareTag("Player") || light == null) return;
        firstime = false;
        currentDistance = light.Range;
        currentAngle = light.SpotAngle;
        StopRoutine(easing);
        easing = StartRoutine(Ease());
    }

    IEnumerator Ease()
    {
        float p = 0f;
        while (time > 0f && p < 1f)
        {
            // The light can be destroyed with its flashlight while the beam eases.
            if (!light.Alive()) yield break;
            p = MathF.Min(1f, p + Time.DeltaTime / time);
            light.Range = currentDistance + (distance - currentDistance) * p;
            if (Spread) light.SpotAngle = currentAngle + (angle - currentAngle) * p;
            yield return null;
        }
    }
}
