/*
 * Checks that a knocker created with zero mass gets KinoraKnocker.MinimumMass on its rigidbody,
 * and that it warns once, not again on later steps.
 */
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Interaction;

namespace Manor.Tests.Game.Interaction;

public class KnockerMassTests
{
    [Fact]
    public void KnockerOfMassZero_WarnsOnceAtCreation_AndSwingsWithTheSmallestMass()
    {
        using var w = new World(1);
        KinoraKnocker k;
        using (w.Construct())
        {
            var go = new GameObject(w, "Porch_Knocker_Ring");
            // Set before the knocker is added, so it meets the zero mass at creation.
            go.AddComponent<Rigidbody>().Mass = 0f;
            k = go.AddComponent<KinoraKnocker>();
            k.grabPivot = go;
        }
        w.Step(10, 1f / 72f);
        Assert.Equal(KinoraKnocker.MinimumMass, k.rigidbody!.Mass);
        // Comparing the whole list of warnings makes a repeated one fail too.
        var warnings = w.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();
        Assert.Equal(new[] { "Weight of KinoraKnocker must not be below 0.0001f in Porch_Knocker_Ring; setting to 0.0001f" }, warnings);
    }
}
