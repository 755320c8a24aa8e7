namespace Manor.Game.Obstacles;

/// <summary>
/// A blocker that swings into the way: one of its end poses at random when its trigger fires. In preview a
/// designer scrubs the curve (<see cref="Blendebug"/>) and the end poses (<see cref="pickeddebug"/>).
/// <see cref="imMute"/> is kept for the scenes: no pick is ever silent.
/// </summary>
public class Vey_Dodge_Blocker_System : BlockerSystem
{
    public bool imMute;
    public bool inDebug;
    public int pickeddebug;
    public float Blendebug;

    protected override void Update()
    {
        if (Active) Move(Time.DeltaTime);
        if (inDebug)
        {
            picked = pickeddebug;
            blend = accelerationcurve?.Evaluate(Blendebug) ?? 0f;
            Pose(picked, blend);
        }
    }
}
