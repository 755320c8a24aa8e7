/*
 * Checks the listeners of a SceneEvent, which give a target, a component type and a method by
 * name. Door records its calls or throws, so the tests can read from it which listeners ran, in
 * what order and with what argument, while the world's log counts the failures.
 */
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

public class SceneEventTests
{
    public sealed class Door : Behaviour
    {
        public List<string> Calls = new();
        public void Open() => Calls.Add("Open");
        public void SetSpeed(float s) => Calls.Add($"Speed {s}");
        public void Pick(int i) => Calls.Add($"Pick {i}");
        public void Fail() => throw new InvalidOperationException("listener broke");
    }

    [Fact]
    public void Listeners_RunInOrder_WithFixedOrEventArguments_AndOneFailureDoesNotStopTheRest()
    {
        using var w = new World();
        var go = new GameObject(w, "Door");
        var d = go.AddComponent<Door>();
        var ev = new SceneEvent<int>();
        ev.Listeners.Add(new SceneEventListener { Target = go, ComponentType = "Door", Method = "Open" });
        // The argument is a double and the parameter a float, so the call depends on a conversion.
        ev.Listeners.Add(new SceneEventListener { Target = go, ComponentType = "Door", Method = "SetSpeed", Argument = 2.5 });
        ev.Listeners.Add(new SceneEventListener { Target = go, ComponentType = "Door", Method = "Fail" });
        // Takes the value the event was raised with, here 4, in place of a fixed Argument.
        ev.Listeners.Add(new SceneEventListener { Target = go, ComponentType = "Door", Method = "Pick", PassEventArgument = true });
        ev.Listeners.Add(new SceneEventListener { Target = go, ComponentType = "Missing", Method = "Open" });
        var order = new List<string>();
        Action<int> code = i => d.Calls.Add($"code {i}");
        // The handler in code runs before the listeners, which is why "code 4" comes first.
        SceneEvent<int>.Raise(code, ev, 4);
        Assert.Equal(new[] { "code 4", "Open", "Speed 2.5", "Pick 4" }, d.Calls);
        // The exception in Fail is the one error, and the component type that is not on the object
        // is the one warning.
        Assert.Equal(1, w.Log.ErrorCount);
        Assert.Equal(1, w.Log.WarningCount);
    }

    [Fact]
    public void Listener_OnADestroyedTarget_IsSkipped()
    {
        using var w = new World();
        var go = new GameObject(w, "Door");
        go.AddComponent<Door>();
        var ev = new SceneEvent();
        ev.Listeners.Add(new SceneEventListener { Target = go, ComponentType = "Door", Method = "Open" });
        w.Destroy(go);
        ev.Invoke();
        // A destroyed target is passed over silently, unlike a missing component, which warns.
        Assert.Equal(0, w.Log.ErrorCount + w.Log.WarningCount);
    }
}
