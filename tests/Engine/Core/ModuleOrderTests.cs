/*
 * Checks that adding a module to a World in the middle of a phase does not make a module already
 * running there run again. Attacher has order 500 and, in the phase named by AttachIn, adds an
 * Early module of order -500, which belongs in front of it. The theory repeats this for five
 * phases and reads the hook counts and the module order.
 */
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

public class ModuleOrderTests
{
    /// <summary>Counts its hooks per phase; on a chosen phase of the first frame it attaches an earlier-running module.</summary>
    sealed class Attacher : EngineModule
    {
        public string AttachIn = "";
        public readonly Dictionary<string, int> Calls = new();
        public override int Order => 500;

        void Hit(string phase)
        {
            Calls[phase] = Calls.GetValueOrDefault(phase) + 1;
            // The same phase comes round again in the second frame, and the lookup keeps it from
            // adding a second Early.
            if (phase == AttachIn && World.FindModule<Early>() == null) World.AddModule(new Early());
        }

        protected internal override void BeginFrame() => Hit("BeginFrame");
        protected internal override void FixedStep(float dt) => Hit("FixedStep");
        protected internal override void AfterUpdate() => Hit("AfterUpdate");
        protected internal override void AfterLateUpdate() => Hit("AfterLateUpdate");
        protected internal override void EndFrame() => Hit("EndFrame");
    }

    sealed class Early : EngineModule
    {
        public int EndFrames;
        public override int Order => -500;
        protected internal override void EndFrame() => EndFrames++;
    }

    [Theory]
    [InlineData("BeginFrame")]
    [InlineData("FixedStep")]
    [InlineData("AfterUpdate")]
    [InlineData("AfterLateUpdate")]
    [InlineData("EndFrame")]
    public void ModuleAttachedDuringAPhase_DoesNotRunTheRunningModuleTwice(string phase)
    {
        using var w = new World();
        var a = w.AddModule(new Attacher { AttachIn = phase });
        // The default step must contain exactly one fixed step, because the loop below expects
        // FixedStep once as well.
        w.Step();
        foreach (var p in new[] { "BeginFrame", "FixedStep", "AfterUpdate", "AfterLateUpdate", "EndFrame" })
            Assert.True(a.Calls.GetValueOrDefault(p) == 1, $"{p} ran {a.Calls.GetValueOrDefault(p)} times in one frame");
        var early = w.FindModule<Early>()!;
        w.Step();
        Assert.Equal(2, a.Calls["EndFrame"]);
        // The new module runs from its first whole phase on, in its place before the attacher.
        Assert.Equal(phase == "EndFrame" ? 1 : 2, early.EndFrames);
        // Modules stay sorted by order and not by time of adding, so Early comes first.
        Assert.Equal(new EngineModule[] { early, a }, w.Modules);
    }
}
