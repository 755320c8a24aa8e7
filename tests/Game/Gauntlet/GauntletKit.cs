using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Xr;
using Manor.Game.Platform;
using Manor.Tests.Engine.Scenes;

namespace Manor.Tests.Game.Gauntlet;

/// <summary>
/// A small gauntlet world: a floor, a rig capsule with scripted input, a headset manager, trigger boxes to walk
/// the capsule into, and the shipped content (store definitions, achievements). Steps at 1/64 s, a step that
/// float sums exactly, so run times in the tests are exact.
/// </summary>
sealed class GauntletKit : IDisposable
{
    public const float Dt = 1f / 64f;

    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly XrRig Rig;
    public readonly Quests_Manager Qman;

    public GauntletKit(int seed = 1, bool quest2 = true, bool withManager = true)
    {
        World = new World(seed);
        World.Assets.ContentRoot = SceneKit.ShippedContent;
        World.Time.FixedDeltaTime = Dt;
        World.GetModule<XrInput>().Source = Input;
        Input.Headset = quest2 ? HeadsetType.SecondGeneration : HeadsetType.FirstGeneration;
        var floor = new GameObject(World, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, -50);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 140);
        StoreService.Of(World).Initialize(); // as the deep-link behaviour does at the start of a run of the game
        Rig = XrRig.Build(World, new Vector3(0, 0, 10), withPlayerController: true);
        Rig.Tag = "Player";
        if (withManager)
        {
            var q = new GameObject(World, "Quests_Manager");
            Qman = q.AddComponent<Quests_Manager>();
            Qman.Debugmode = true;
            Qman.debugQuest2 = quest2;
        }
        else Qman = null!;
    }

    public Preferences Prefs => World.GetModule<Preferences>();
    public StoreService Store => StoreService.Of(World);
    public AudioSystem Audio => World.GetModule<AudioSystem>();

    /// <summary>A static trigger box tagged as given, 4 m wide, 3 m high and 1 m deep, centred at z.</summary>
    public GameObject Line(string tag, float z, string? name = null)
    {
        var go = new GameObject(World, name ?? tag) { Tag = tag };
        go.Transform.Position = new Vector3(0, 1.5f, z);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 3, 1);
        return go;
    }

    /// <summary>Moves the rig (teleporting its capsule) to z.</summary>
    public void MoveRigTo(float z) => Rig.Transform.Position = new Vector3(0, 0, z);

    public void Step(int frames = 1) => World.Step(frames, Dt);

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>A microphone that delivers one constant sample value (a steady scream, or silence).</summary>
    public HeadlessMicrophoneBackend ConstantMicrophone(float value)
    {
        int rate = Audio.OutputSampleRate;
        var samples = new float[rate];
        Array.Fill(samples, value);
        var mic = HeadlessMicrophoneBackend.FromSamples(samples, rate);
        mic.LoopInput = true;
        Audio.Microphone.Backend = mic;
        return mic;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>A text field for behaviour tests.</summary>
sealed class TextProbe : Component, IHasText
{
    public string Text { get; set; } = "";
}
