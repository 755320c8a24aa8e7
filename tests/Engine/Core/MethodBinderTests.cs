/*
 * Checks which member of an object gets called when only its name and an optional, loosely typed
 * argument are known. The table of cases goes through MethodBinder.TryInvoke against a Target
 * whose methods record their call in Last, and each row gives either the expected record or null
 * for a refusal. A second test makes named calls through SceneEvent listeners, where a refusal
 * shows up in the world's log.
 */
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

public class MethodBinderTests
{
    public enum Mood { Calm, Afraid }

    public sealed class Target
    {
        public string Last = "";
        public void Knock() => Last = "Knock()";
        public void Knock(float loudness) => Last = $"Knock(float {loudness})";
        public void Say(string text) => Last = $"Say({text})";
        public void Feel(Mood mood) => Last = $"Feel({mood})";
        public void Hold(GameObject? go) => Last = $"Hold({go?.Name ?? "null"})";
        /// <summary>
        /// A C# call could infer T from the argument 1, yet the table expects the binder to refuse
        /// a generic method.
        /// </summary>
        public void Pick<T>(T _) => Last = "generic";
        public void Two(int a, int b) => Last = "two";
        /// <summary>
        /// Setting a property leaves Last alone, so a successful set can only be seen by reading
        /// the property back.
        /// </summary>
        public int Level { get; set; }
        public int ReadOnly { get; private set; }
    }

    [Theory]
    // name, argument, has argument, what is called (null: nothing binds)
    [InlineData("Knock", null, false, "Knock()")]
    [InlineData("Knock", 2, true, "Knock(float 2)")]        // an int converts to the float overload
    [InlineData("Knock", "3.5", true, "Knock(float 3.5)")]  // text converts, invariant culture
    [InlineData("Knock", "loud", true, "Knock()")]          // no overload takes it: the parameterless one
    [InlineData("Say", 7, true, "Say(7)")]
    [InlineData("Say", null, false, null)]                  // no argument binds no one-parameter operation
    [InlineData("Feel", "Afraid", true, "Feel(Afraid)")]
    [InlineData("Feel", 0, true, "Feel(Calm)")]
    [InlineData("Feel", "Giddy", true, null)]
    [InlineData("Hold", null, true, "Hold(null)")]
    [InlineData("Level", 4, true, "Level=4")]               // a public property setter
    [InlineData("ReadOnly", 4, true, null)]                 // a private setter is not an operation
    [InlineData("Pick", 1, true, null)]
    [InlineData("Two", 1, true, null)]
    [InlineData("Missing", null, false, null)]
    public void Binds_ByTheOneRuleSet(string name, object? argument, bool hasArgument, string? called)
    {
        var t = new Target();
        bool bound = MethodBinder.TryInvoke(t, name, argument, hasArgument);
        // A null in the row means refusal: "Feel" with "Giddy" must return false, and there is
        // then no record to compare.
        Assert.Equal(called != null, bound);
        if (called == null) return;
        Assert.Equal(called, name == "Level" ? $"Level={t.Level}" : t.Last);
    }

    [Fact]
    public void SceneEventListener_CallsByTheBinder_AndWarnsWhenNothingFits()
    {
        using var w = new World();
        var go = new GameObject(w, "Door");
        var ev = new SceneEvent();
        ev.Listeners.Add(new SceneEventListener { Target = go, Method = "SetActive", Argument = false });
        // This one fits nothing, and Invoke must still return normally, or the asserts below would
        // not be reached.
        ev.Listeners.Add(new SceneEventListener { Target = go, Method = "NoSuchThing" });
        ev.Invoke();
        Assert.False(go.ActiveSelf);
        Assert.Contains(w.Log.Entries, e => e.Text.Contains("has no operation") && e.Text.Contains("NoSuchThing"));
    }
}
