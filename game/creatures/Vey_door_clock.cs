using Manor.Engine;
using Manor.Game.Gauntlet;

namespace Manor.Game.Creatures;

/// <summary>A clock face on a door that shows the gauntlet's running clock (minutes:seconds:hundredths).</summary>
public class Vey_door_clock : Behaviour
{
    public Gauntlet_Manager? GM;
    public IHasText? uiTime;

    protected override void Start() => uiTime = GetComponent<IHasText>();

    protected override void Update()
    {
        if (GM != null && uiTime != null) uiTime.SetText(GM.ClockChars); // the characters of GM's clocks, copied without a string
    }
}
