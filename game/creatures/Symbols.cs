using Manor.Engine;

namespace Manor.Game.Creatures;

/// <summary>
/// A hanging symbol that twists and wobbles: <see cref="axis1"/> (the child "root" unless set) turns slowly back
/// and forth about the vertical, by up to 136 degrees either way, and <see cref="axis2"/> (its child "symbol")
/// tilts by up to 8.6 degrees. Each part that is missing is left out.
/// </summary>
public class Symbols : Behaviour
{
    public Transform? axis1, axis2;
    public float xIndex1, xIndex2, yIndex1, yIndex2, zIndex1, zIndex2;
    public float xValue1, xValue2, yValue1, yValue2, zValue1, zValue2;

    protected override void Start()
    {
        axis1 ??= Transform.Find("root");
        axis2 ??= axis1?.Find("symbol");
        xIndex1 = Sway.Phase(Random);
        xIndex2 = Sway.Phase(Random);
        yIndex1 = Sway.Phase(Random);
        yIndex2 = Sway.Phase(Random);
        zIndex1 = Sway.Phase(Random);
        zIndex2 = Sway.Phase(Random);
        xValue1 = Random.Range(0.2f, 1.2f);
        xValue2 = Random.Range(0.2f, 1.2f);
        zValue1 = Random.Range(0.2f, 1.2f);
        zValue2 = Random.Range(0.2f, 1.2f);
        yValue1 = Random.Range(0.3f, 0.9f);
        yValue2 = Random.Range(0.1f, 0.7f);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        xIndex1 += xValue1 * dt;
        xIndex2 += xValue2 * dt;
        yIndex1 -= yValue1 * dt;
        yIndex2 += yValue2 * dt;
        zIndex1 -= zValue1 * dt;
        zIndex2 += zValue2 * dt;
        if (axis1 != null) axis1.LocalRotation = Mathx.Euler(0f, 68f * Sway.Of(yIndex1, yIndex2), 0f);
        if (axis2 != null) axis2.LocalRotation = Mathx.Euler(4.3f * Sway.Of(xIndex1, xIndex2), 0f, 4.3f * Sway.Of(zIndex1, zIndex2));
    }
}
