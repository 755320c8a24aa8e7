/*
 * Checks how scene JSON becomes live objects, and what is reported when it cannot. The tests on
 * good data share LoadSample, which makes a fresh world, loads build index 0 and lets a test look
 * up objects by path and compare their fields. The tests on bad data call SceneKit.Stage instead,
 * which takes JSON text and hands back a result whose Errors list can be read without an exception
 * being thrown. An error can carry a file, line, object path and field, and the BadFiles table
 * pairs small broken files with the values expected there.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Tests.Engine.Scenes.Fixtures;

namespace Manor.Tests.Engine.Scenes;

public class SceneLoaderTests
{
    /// <summary>
    /// Checks Failed before touching op.Scene, so a broken sample stops here with its load errors
    /// joined as the message, rather than as a null reference later in a test.
    /// </summary>
    static (World world, Scene scene) LoadSample()
    {
        var world = SceneKit.SampleWorld();
        var op = world.GetModule<SceneManager>().LoadSceneNow(0);
        Assert.False(op.Failed, string.Join("\n", op.Errors));
        return (world, op.Scene!);
    }

    [Fact]
    public void Sample_SetsEveryKindOfValue()
    {
        var (world, scene) = LoadSample();
        var p = SceneKit.Find(scene, "Probe").GetComponent<LoaderProbe>()!;
        var late = SceneKit.Find(scene, "Late");

        // 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold. Read through
        // a double it would become 9007199254740992, so this value shows that the number is parsed
        // as an integer all the way.
        Assert.Equal((7, 2.5f, 0.125, 9007199254740993L, true, "probe"), (p.count, p.speed, p.precise, p.big, p.armed, p.label));
        Assert.Equal((ProbeMode.Hunting, ProbeMode.Fleeing, (int?)null), (p.mode, p.modeByNumber, p.maybe));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.v2, p.v3, p.v4));
        // A turn of 90 degrees about y takes (0, 0, 1) to (1, 0, 0). The comparison is approximate
        // because the sines and cosines behind the rotation leave rounding errors.
        Assert.True(Mathx.Approximately(Vector3.Transform(Vector3.UnitZ, p.euler), Vector3.UnitX), "Euler [0, 90, 0] turns forward to +x");
        Assert.Equal(new Quaternion(0, 0, 1, 0), p.raw); // normalised
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), p.tint);
        Assert.Equal(1f, p.tintHex.R);
        // 128 / 255 is about 0.50196, so comparing to four decimals allows for float rounding yet
        // still tells a byte alpha of 128 from an exact half.
        Assert.Equal(128 / 255f, p.tintHex.A, 4);
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal(new[] { "a", "b" }, p.words);
        Assert.Equal((-1f, 1f), (p.range.Min, p.range.Max));
        Assert.Equal("nested", p.settings.Label);
        Assert.Equal(new List<float> { 0.5f, 1.5f }, p.settings.Weights);
        // Same, not Equal: the reference inside the nested settings must be the very object in
        // this scene, not one that merely looks alike.
        Assert.Same(SceneKit.Find(scene, "Rig/Head"), p.settings.Anchor);
        Assert.Equal(0.75f, p.Volume);

        // References: forward, by path, by id, a component on another object, a list of objects.
        Assert.Same(late, p.target);
        Assert.Same(SceneKit.Find(scene, "Rig/Head").Transform, p.head);
        Assert.Same(late.GetComponent<LoaderProbe>(), p.peer);
        Assert.Same(SceneKit.Find(scene, "Listener").GetComponent<ProbeListener>(), p.listener);
        Assert.Same(late.GetComponent<LoaderProbe>(), p.anyComponent);
        Assert.Equal(new[] { "Rig", "Head", "Late" }, p.group.Select(g => g.Name));

        // Assets come through the store.
        Assert.Equal("probe/one", p.asset!.Key);
        Assert.Equal("Prop", p.prop!.Name);
        // A second load by key has to return the instance the field already holds, which shows
        // that the reference went through the world's asset cache and did not build a private
        // prefab.
        Assert.Same(p.prop, world.Assets.Load<Prefab>("samples/sample_prop"));
    }

    [Fact]
    public void Sample_ObjectsKeepNameTagLayerPoseAndActiveFlags()
    {
        var (_, scene) = LoadSample();
        var rig = SceneKit.Find(scene, "Rig");
        Assert.Equal(("Player", 3), (rig.Tag, rig.Layer));
        Assert.Equal(new Vector3(1, 2, 3), rig.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), rig.Transform.LocalScale);
        Assert.True(Mathx.Approximately(rig.Transform.Forward, Vector3.UnitX));
        var hidden = SceneKit.Find(scene, "Rig/Hidden");
        Assert.False(hidden.ActiveSelf);
        // Hidden is switched off under Rig, and that must not spread upwards to the parent.
        Assert.True(rig.ActiveInHierarchy);
        // The roots are compared in sequence, so their order counts too. Head and Hidden are
        // absent because they are children of Rig.
        Assert.Equal(new[] { "Rig", "Probe", "Listener", "PropA", "Prop", "Late" }, scene.RootObjects.Select(r => r.Name));
    }

    /// <summary>
    /// The AtAwake fields hold what the probe saw when it woke, so the test can tell afterwards
    /// whether references were already set. If objects woke one by one as they were built, Late
    /// would not exist yet when Probe woke, and neither value could be right.
    /// </summary>
    [Fact]
    public void Sample_AwakeSeesEveryValueEvenOfLaterObjects()
    {
        var (world, scene) = LoadSample();
        var p = SceneKit.Find(scene, "Probe").GetComponent<LoaderProbe>()!;
        Assert.Equal("Late", p.targetNameAtAwake);
        Assert.Equal(11, p.peerCountAtAwake); // Late comes after Probe in the file
        // The inactive object was built but did not wake.
        Assert.DoesNotContain("Awake Hidden", world.GetModule<ProbeLog>().Lines);
    }

    [Fact]
    public void PrefabInstances_ApplyOverridesAndKeepTheirOwnReferences()
    {
        var (_, scene) = LoadSample();
        var a = SceneKit.Find(scene, "PropA");
        var aProbe = a.GetComponent<LoaderProbe>()!;
        Assert.Equal(("Prop", new Vector3(0, 0, 5)), (a.Tag, a.Transform.LocalPosition));
        Assert.Equal(9, aProbe.count);               // overridden
        Assert.Equal("prop", aProbe.label);          // from the prefab
        Assert.Same(SceneKit.Find(scene, "Probe").GetComponent<LoaderProbe>(), aProbe.peer); // override points into the scene
        var flame = a.Transform.Find("Flame")!.GameObject;
        Assert.Same(flame, aProbe.target);           // the prefab's own reference, to this instance's child
        Assert.False(flame.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), flame.Transform.LocalPosition);

        // The second instance keeps the prefab's name, is inactive, and its renamed child is still its target.
        var b = scene.RootObjects.Single(r => r.Name == "Prop");
        // The Single above would throw on a second root named Prop, so it also confirms that the
        // other instance really was renamed to PropA.
        Assert.False(b.ActiveSelf);
        var ember = b.Transform.Find("Ember")!.GameObject;
        // The child is called Flame in the other instance and Ember here. The prefab's own
        // reference still leads to it, so an override of the name must not break references inside
        // the prefab.
        Assert.Same(ember, b.GetComponent<LoaderProbe>()!.target);
        var listener = ember.GetComponent<ProbeListener>()!;
        Assert.Equal((4, false), (listener.level, listener.Enabled));
    }

    [Fact]
    public void EventLists_CallTheirTargetsWithFixedAndDynamicArguments()
    {
        var (_, scene) = LoadSample();
        var p = SceneKit.Find(scene, "Probe").GetComponent<LoaderProbe>()!;
        var listener = SceneKit.Find(scene, "Listener").GetComponent<ProbeListener>()!;
        var head = SceneKit.Find(scene, "Rig/Head");

        p.onFire.Invoke();
        // The 0.5 passed in has to arrive as SetLevel 0.5, while SetLevel 3 has a fixed argument
        // that does not depend on the value given to Invoke.
        p.onValue.Invoke(0.5f);

        // The whole sequence is compared, so a listener that is called twice, skipped or run out
        // of order fails the test.
        Assert.Equal(new[] { "Ping", "Say boo", "Take Late", "Choose Fleeing", "SetLevel 0.5", "SetLevel 3" }, listener.calls);
        // One target is a scene object rather than the listener, so its call shows as a changed
        // active flag and not as an entry in calls.
        Assert.False(head.ActiveSelf);
    }

    public static TheoryData<string, int, string?, string?, string> BadFiles => new()
    {
        // json, line, object path, field, part of the message
        { """
          { "objects": [
            { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }
          """, 2, "A", null, "unknown component 'NoSuchThing'" },
        { """
          { "objects": [
            { "name": "A", "components": [ { "type": "loaderprobe" } ] } ] }
          """, 2, "A", null, "did you mean 'LoaderProbe'" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "nope": 1 } } ] } ] }
          """, 2, "A", "LoaderProbe.nope", "no field or settable property 'nope'" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "count": "seven" } } ] } ] }
          """, 2, "A", "LoaderProbe.count", "expected a number (int)" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "count": 1.5 } } ] } ] }
          """, 2, "A", "LoaderProbe.count", "expected a whole number" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "mode": "Sleeping" } } ] } ] }
          """, 2, "A", "LoaderProbe.mode", "'Sleeping' is not a value of ProbeMode" },
        { """
          { "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "LoaderProbe", "fields": {
              "v3": [1, 2] } } ] } ] } ] }
          """, 2, "A/B", "LoaderProbe.v3", "expected [x, y, z]" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "words": ["a", 2] } } ] } ] }
          """, 2, "A", "LoaderProbe.words[1]", "expected a string" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "target": "Nowhere/Else" } } ] } ] }
          """, 2, "A", "LoaderProbe.target", "no object at the path 'Nowhere/Else'" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "listener": "A" } } ] } ] }
          """, 2, "A", "LoaderProbe.listener", "has no ProbeListener" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "asset": "missing/thing" } } ] } ] }
          """, 2, "A", "LoaderProbe.asset", "could not be loaded" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "onFire": [ { "target": "A", "component": "LoaderProbe", "method": "Explode" } ] } } ] } ] }
          """, 2, "A", "LoaderProbe.onFire[0]", "LoaderProbe has no public operation 'Explode'" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "onFire": [ { "target": "A", "method": "SetActive" } ] } } ] } ] }
          """, 2, "A", "LoaderProbe.onFire[0]", "needs an argument" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "onFire": [ { "target": "A", "method": "SetActive", "arg": "yes" } ] } } ] } ] }
          """, 2, "A", "LoaderProbe.onFire[0]", "takes bool" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fields": {
              "onFire": [ { "target": "A", "component": "ProbeListener", "method": "Ping", "dynamic": true } ] } } ] } ] }
          """, 2, "A", "LoaderProbe.onFire[0]", "has no ProbeListener" },
        { """
          { "objects": [
            { "name": "A", "id": "x" },
            { "name": "B", "id": "x" } ] }
          """, 3, "B", "id", "used twice" },
        { """
          { "objects": [
            { "name": "A", "colour": "red" } ] }
          """, 2, "A", null, "unknown key \"colour\"" },
        { """
          { "objects": [
            { "name": "A", "position": [0, 0] } ] }
          """, 2, "A", "position", "expected [x, y, z]" },
        { """
          { "objects": [
            { "name": "A", }, ] ,, }
          """, 2, null, null, "invalid JSON" },
        { """
          { "objects": [
            { "prefab": "../secrets" } ] }
          """, 2, "../secrets", "prefab", "cannot be used" },
        { """
          { "objects": [
            { "prefab": "samples/sample_prop", "overrides": [ { "path": "Smoke", "active": false } ] } ] }
          """, 2, "Prop/Smoke", "path", "has no object 'Smoke'" },
        { """
          { "objects": [ { "name": "A", "components": [
            { "type": "Twin" } ] } ] }
          """, 2, "A", null, "Manor.Tests.Engine.Scenes.Fixtures.A.Twin and Manor.Tests.Engine.Scenes.Fixtures.B.Twin" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_IsRejectedWithFileLinePathAndField(string json, int line, string? path, string? field, string message)
    {
        using var world = SceneKit.NewWorld();
        var b = SceneKit.Stage(world, json, "scenes/bad.json");
        // With a predicate, Single wants exactly one error containing the message and lets
        // unrelated errors pass, so a row still works if one mistake gives rise to others.
        var e = Assert.Single(b.Errors, x => x.Message.Contains(message));
        // Comparing the parts as one tuple makes a failure show the whole location. The object
        // path joins names with a slash, as in A/B for a fault in child B of A.
        Assert.Equal(("scenes/bad.json", line, path, field), (e.File, e.Line, e.ObjectPath, e.Field));
        Assert.StartsWith($"scenes/bad.json:{line}:", e.ToString());
    }

    [Fact]
    public void BadFile_ReportsEveryErrorAndLeavesNothingBehind()
    {
        using var world = SceneKit.NewWorld();
        int before = world.ObjectCount;
        // A and B are faulty while C is valid. C is there to show that a sound object goes too
        // when its neighbours are rejected.
        var b = SceneKit.Stage(world, """
            { "objects": [
              { "name": "A", "components": [ { "type": "Nope" } ] },
              { "name": "B", "components": [ { "type": "LoaderProbe", "fields": { "count": true, "speed": "fast", "target": "Z" } } ] },
              { "name": "C", "components": [ { "type": "LifecycleProbe" } ] }
            ] }
            """);
        Assert.Equal(4, b.Errors.Count);
        Assert.Equal(new[] { 2, 3, 3, 3 }, b.Errors.Select(e => e.Line));
        b.Abort();
        // Compared after Abort, so whatever staging had created must be gone by then.
        Assert.Equal(before, world.ObjectCount);
        Assert.Empty(world.GetModule<ProbeLog>().Lines); // nothing woke, nothing was destroyed with a hook
        // Inactive objects are searched as well, so a C left behind without having woken would be
        // found.
        Assert.Null(world.FindFirst<LifecycleProbe>(includeInactive: true));
    }

    /// <summary>
    /// The prefab holds itself as a child, so building it without a check would nest without end.
    /// The scene names loop just once; the error is placed in prefabs/loop.json, where the second
    /// mention sits.
    /// </summary>
    [Fact]
    public void NestedPrefabThatContainsItself_IsAnError()
    {
        using var content = new TempContent().Write("prefabs/loop.json", """{ "root": { "name": "Loop", "children": [ { "prefab": "loop" } ] } }""");
        using var world = content.NewWorld();
        var b = SceneKit.Stage(world, """{ "objects": [ { "prefab": "loop" } ] }""");
        Assert.Contains(b.Errors, e => e.Message.Contains("contains itself") && e.File == "prefabs/loop.json");
    }

    /// <summary>
    /// Two roots may share a name as long as no field refers to them by path. Once target says Twin
    /// there are two candidates, and that is reported as the sole error instead of one of them
    /// being picked.
    /// </summary>
    [Fact]
    public void DuplicatePaths_AreOnlyAnErrorWhenReferenced()
    {
        using var world = SceneKit.NewWorld();
        var ok = SceneKit.Stage(world, """{ "objects": [ { "name": "Twin" }, { "name": "Twin" } ] }""");
        Assert.Empty(ok.Errors);
        var bad = SceneKit.Stage(world, """
            { "objects": [ { "name": "Twin" }, { "name": "Twin" },
              { "name": "P", "components": [ { "type": "LoaderProbe", "fields": { "target": "Twin" } } ] } ] }
            """);
        Assert.Contains("more than one object", Assert.Single(bad.Errors).Message);
    }
}
