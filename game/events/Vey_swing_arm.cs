using System.Numerics;
using Manor.Engine;
using Manor.Game.Gauntlet;

namespace Manor.Game.Events;

/// <summary>
/// Turns vigorous arm swinging into extra running time: every frame it measures how far the two hands moved,
/// less the rig's own movement, and a strong swing adds to the running time of the gauntlet acceleration, which
/// then reads its curve further along. Nothing is added in the first second after a scene load.
/// The thresholds and the gain are tuned for 72 frames a second: the measure is scaled to what a 72 Hz frame
/// would see, and each frame adds its share of a 72 Hz frame's time, so the same swing gives the same
/// <see cref="DataSpeed"/> and the same speed-up at any frame rate.
/// </summary>
public class Vey_swing_arm : Behaviour
{
    public const float StrongSwing = 0.1f;
    public const float Stillness = 0.01f;
    public const float StillSeconds = 0.3f;
    public const float GraceSeconds = 1f;
    /// <summary>The frame time the thresholds and the gain are tuned for (72 frames a second).</summary>
    public const float TunedFrame = 1f / 72f;

    public GameObject LeftHand, RightHand;
    public Vector3 PositionPreviousFrameLeftHand, PositionPreviousFrameRighttHand;
    public Vector3 PlayerPositionPreviousFrame;
    public Vector3 PlayerPositionThisFrame, PositionThisFrameLeftHand, PositionThisFrameRighttHand;
    public float Speed = 70f;
    public float Handspeed;
    public float DataSpeed;
    public float swingTime;
    public Vey_Acelleration_Gauntlet Vey_Acelleration;

    /// <summary>Write the per-frame diagnostic line (on by default, as the sensor always did).</summary>
    public bool LogEveryFrame = true;

    protected override void Start()
    {
        PlayerPositionPreviousFrame = Transform.Position;
        if (LeftHand != null) PositionPreviousFrameLeftHand = LeftHand.Transform.Position;
    }

    protected override void Update()
    {
        if (LeftHand == null || RightHand == null || Vey_Acelleration == null) return;
        PositionThisFrameLeftHand = LeftHand.Transform.Position;
        PositionThisFrameRighttHand = RightHand.Transform.Position;
        PlayerPositionThisFrame = Transform.Position;

        float body = Vector3.Distance(PlayerPositionThisFrame, PlayerPositionPreviousFrame);
        float left = Vector3.Distance(PositionThisFrameLeftHand, PositionPreviousFrameLeftHand);
        float right = Vector3.Distance(PositionThisFrameRighttHand, PositionPreviousFrameRighttHand);
        Handspeed = (left - body) + (right - body);

        if (Time.TimeSinceSceneLoad > GraceSeconds)
        {
            float dt = Time.DeltaTime;
            // k frames of this length make one tuned frame: the hands move k times as far in a tuned frame, and
            // each of these frames is 1/k of one. At 72 Hz k is exactly 1 and this is Handspeed x Speed x dt.
            float k = dt > 0f ? TunedFrame / dt : 0f;
            DataSpeed = Handspeed * Speed * dt * k * k;
            if (DataSpeed >= StrongSwing && k > 0f)
            {
                Vey_Acelleration.mytime += DataSpeed / k;
                swingTime = 0f;
            }
            if (DataSpeed <= Stillness)
            {
                swingTime += dt;
                if (swingTime >= StillSeconds) DataSpeed = 0f;
            }
        }

        if (LogEveryFrame)
            Log.Info(" Data  from Hand: " + RunTime.FloatText(DataSpeed) + " Swing time :" + RunTime.FloatText(swingTime));

        PositionPreviousFrameLeftHand = PositionThisFrameLeftHand;
        PositionPreviousFrameRighttHand = PositionThisFrameRighttHand;
        PlayerPositionPreviousFrame = PlayerPositionThisFrame;
    }
}
