using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Flow;

/// <summary>
/// A story door that opens as the player walks up to it: its leaf swings about its own vertical axis by
/// <see cref="openAngle"/> degrees, or slides by <see cref="slide"/> (local metres) when that is not zero. A locked
/// door stays shut until <see cref="Unlock"/>; <see cref="Close"/> slams it behind the player. The hand-driven
/// doors replace these leaves at the same anchors.
/// </summary>
public class Vey_Story_Door : Behaviour
{
    public Transform leaf;
    public float openAngle = 100f;
    public Vector3 slide;
    public float openSeconds = 1.4f;
    public float closeSeconds = 0.25f;
    public bool locked;
    public bool openOnEnter = true;
    public bool isOpen;

    Vector3 closedPosition;
    Quaternion closedRotation;
    Routine? moving;

    protected override void Awake()
    {
        if (leaf == null) return;
        closedPosition = leaf.LocalPosition;
        closedRotation = leaf.LocalRotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (openOnEnter && other.CompareTag("Player")) Open();
    }

    public void Unlock() => locked = false;

    /// <summary>Shuts the door fast and locks it: the way back is closed.</summary>
    public void Slam()
    {
        locked = true;
        Close();
    }

    public void Open()
    {
        if (locked || isOpen || leaf == null) return;
        isOpen = true;
        Move(1f, openSeconds);
    }

    public void Close()
    {
        if (!isOpen || leaf == null) return;
        isOpen = false;
        Move(0f, closeSeconds);
    }

    void Move(float target, float seconds)
    {
        StopRoutine(moving);
        moving = StartRoutine(Swing(target, MathF.Max(0.01f, seconds)));
    }

    float amount;

    IEnumerator Swing(float target, float seconds)
    {
        float from = amount;
        for (float t = 0f; t < seconds; t += Time.DeltaTime)
        {
            float k = t / seconds;
            Place(from + (target - from) * (k * k * (3f - 2f * k)));
            yield return null;
        }
        Place(target);
    }

    void Place(float a)
    {
        amount = a;
        if (slide != Vector3.Zero) leaf.LocalPosition = closedPosition + Vector3.Transform(slide * a, closedRotation);
        else leaf.LocalRotation = closedRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, openAngle * a * MathF.PI / 180f);
    }
}
