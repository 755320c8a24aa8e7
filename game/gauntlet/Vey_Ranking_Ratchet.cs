using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Gauntlet;

/// <summary>
/// The two rank drums of the result screen. Each drum turns half a turn per step, showing the step's rank name
/// on both faces, clicks and pauses after each step, and plays the finishing sound when it reaches its target.
/// The drums run at the same time, each in its own routine.
/// </summary>
public class Vey_Ranking_Ratchet : Behaviour
{
    public const float HalfTurn = 180f;

    public Transform rankARachet, rankBRachet;
    public IHasText RATxtA, RATxtB;
    public IHasText RBTxtA, RBTxtB;
    public string[] rankANames = Array.Empty<string>();
    public string[] rankBNames = Array.Empty<string>();
    public int rankAIndex = 22;
    public int rankBIndex = 22;
    public int internalrankAIndex;
    public int internalrankBIndex;
    public float rotSpeed = 0.02f;
    public float wait;
    public AudioSource rachAsound, rachBsound;
    public AudioClip rachfinish;
    public bool Complited, ComplitedB;

    Routine? routineA, routineB;

    protected override void Start()
    {
        SetText(RATxtA, "");
        SetText(RATxtB, "");
    }

    public void StartRank()
    {
        StopRoutine(routineA);
        StopRoutine(routineB);
        routineA = StartRoutine(RotateRankA(HalfTurn, Vector3.UnitZ, rotSpeed));
        routineB = StartRoutine(RotateRankB(HalfTurn, Vector3.UnitZ, rotSpeed));
    }

    public IEnumerator RotateRankA(float angle, Vector3 axis, float inTime) =>
        Rotate(angle, axis, inTime, drumB: false);

    public IEnumerator RotateRankB(float angle, Vector3 axis, float inTime) =>
        Rotate(angle, axis, inTime, drumB: true);

    IEnumerator Rotate(float angle, Vector3 axis, float inTime, bool drumB)
    {
        // A zero time would turn in one frame anyway: the angle is clamped on the frame that passes it.
        float speed = inTime > 0f ? angle / inTime : float.MaxValue;
        var pause = new WaitSeconds(wait);
        while (true)
        {
            int step = drumB ? internalrankBIndex : internalrankAIndex;
            int target = drumB ? rankBIndex : rankAIndex;
            var sound = drumB ? rachBsound : rachAsound;
            if (step >= target)
            {
                if (sound != null && rachfinish != null) sound.PlayOneShot(rachfinish);
                yield break;
            }
            var drum = drumB ? rankBRachet : rankARachet;
            var start = drum?.LocalRotation ?? Quaternion.Identity;
            var names = drumB ? rankBNames : rankANames;
            string name = RankBands.Name(names, step, Log, $"Vey_Ranking_Ratchet on {Transform.Path}");
            float turned = 0f;
            while (turned < angle)
            {
                if (drumB) ComplitedB = false; else Complited = false;
                turned = MathF.Min(turned + speed * Time.DeltaTime, angle);
                if (drum != null) drum.LocalRotation = Quaternion.Normalize(start * Mathx.AngleAxis(turned, axis));
                SetText(drumB ? RBTxtA : RATxtA, name);
                SetText(drumB ? RBTxtB : RATxtB, name);
                yield return null;
            }
            if (sound != null && sound.Clip != null) sound.PlayOneShot(sound.Clip);
            pause.Seconds = wait;
            yield return pause;
            if (drumB) { internalrankBIndex++; ComplitedB = true; }
            else { internalrankAIndex++; Complited = true; }
        }
    }

    static void SetText(IHasText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
