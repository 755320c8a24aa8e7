using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Platform;
using Manor.Engine.UI;
using Manor.Game.Platform;

namespace Manor.Game.Gauntlet;

/// <summary>Slides the result display between two anchors by <see cref="blend"/>, which the result sequence drives.</summary>
public class Vey_Center_Score_time : Behaviour
{
    public Transform centerA, centerB;
    public Transform centerRoot;
    public float blend;
    public AnimationCurve Downcurve;

    protected override void Start()
    {
        if (Downcurve != null) Downcurve.PostWrapMode = WrapMode.ClampForever;
    }

    protected override void Update()
    {
        if (centerA == null || centerB == null || centerRoot == null) return;
        centerRoot.Position = Mathx.Lerp(centerA.Position, centerB.Position, blend);
    }
}
