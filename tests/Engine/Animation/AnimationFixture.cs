/*
 * Supplies the shared rig for the animation tests: a component with one member of several
 * animatable kinds, clips that drive its Value, and a small world holding it. Tests build a world,
 * attach a player to the returned object, step by Dt and read the result back from the probe.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Tests.Engine.Animation;

/// <summary>A component whose plain members and host properties clips can drive.</summary>
public sealed class Probe : Component, IAnimatablePropertyHost
{
    public float Value;
    public bool Flag;
    public int Count;
    public Color Tint = Color.White;
    public Vector3 Offset;
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, Color> Colors = new();

    /// <summary>
    /// Records the last value written under the property name and returns true to report it as
    /// accepted, so a test can look up what reached the host.
    /// </summary>
    public bool SetAnimatedFloat(string property, float value) { Floats[property] = value; return true; }
    public bool SetAnimatedColor(string property, Color value) { Colors[property] = value; return true; }
}

internal static class Anim
{
    /// <summary>
    /// Expected values in the tests are step counts times this, so changing it breaks their
    /// arithmetic.
    /// </summary>
    public const float Dt = 0.1f;

    /// <summary>A clip holding Probe.Value at a constant.</summary>
    public static AnimationClip Hold(string name, float value, float length = 1f, WrapMode wrap = WrapMode.Clamp) =>
        new AnimationClip(name) { Length = length, WrapMode = wrap }.Add("", "Probe", "Value", AnimationCurve.Constant(0f, length, value));

    /// <summary>A clip moving Probe.Value from 0 to 'to' over length seconds.</summary>
    public static AnimationClip Ramp(string name, float to, float length = 1f, WrapMode wrap = WrapMode.Clamp) =>
        new AnimationClip(name) { Length = length, WrapMode = wrap }.Add("", "Probe", "Value", AnimationCurve.Linear(0f, 0f, length, to));

    public static (World world, GameObject go, Probe probe) World()
    {
        var w = new World(seed: 1);
        var go = new GameObject(w, "Thing");
        var p = go.AddComponent<Probe>();
        return (w, go, p);
    }
}
