/*
 * Supplies the components, the asset type and the log that the scene tests name in JSON and then
 * inspect. Lifecycle probes write to the ProbeLog module of their own world, so a test can read
 * the order of calls across objects. ProbeListener records what scene events call on it, while the
 * remaining probes keep counts or snapshots in public fields. ProbeAsset registers its own loader,
 * so EnsureLoader has to run before an asset of that type is loaded by key.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Scenes;

namespace Manor.Tests.Engine.Scenes.Fixtures;

public enum ProbeMode { Idle, Hunting, Fleeing }

public struct ProbeRange
{
    public float Min;
    public float Max;
}

public sealed class ProbeSettings
{
    public string Label = "default";
    public List<float> Weights = new();
    public GameObject? Anchor;
}

/// <summary>A test-only asset with a loader: keys starting "missing" do not load.</summary>
public sealed class ProbeAsset
{
    public ProbeAsset(string key) => Key = key;
    public string Key { get; }

    /// <summary>
    /// The static constructor runs once per process, on first use of the type. The key test is
    /// case-sensitive, and a null result stands for an asset that cannot be loaded.
    /// </summary>
    static ProbeAsset() => AssetStore.RegisterLoader<ProbeAsset>((_, key) => key.StartsWith("missing", StringComparison.Ordinal) ? null : new ProbeAsset(key));
    /// <summary>
    /// The body is empty because the call itself triggers the static constructor.
    /// </summary>
    public static void EnsureLoader() { }
}

/// <summary>One field of every kind the loader sets.</summary>
public sealed class LoaderProbe : Behaviour
{
    public int count;
    public float speed;
    public double precise;
    public long big;
    public bool armed;
    public string? label;
    public ProbeMode mode;
    /// <summary>
    /// Members count from 0, so the number 2 means Fleeing.
    /// </summary>
    public ProbeMode modeByNumber;
    /// <summary>
    /// Starts with a value, so a null set by the loader can be told from a field left alone.
    /// </summary>
    public int? maybe = 5;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    /// <summary>
    /// The default quaternion is all zeros, which is no rotation, so both fields start at the
    /// identity.
    /// </summary>
    public Quaternion euler = Quaternion.Identity;
    public Quaternion raw = Quaternion.Identity;
    public Color tint;
    public Color tintHex;
    public List<int> numbers = new();
    public string[] words = Array.Empty<string>();
    public ProbeRange range;
    public ProbeSettings settings = new();
    public GameObject? target;
    public Transform? head;
    public LoaderProbe? peer;
    public ProbeListener? listener;
    public Component? anyComponent;
    public List<GameObject> group = new();
    public ProbeAsset? asset;
    public Prefab? prop;
    public SceneEvent onFire = new();
    public SceneEvent<float> onValue = new();
    public float Volume { get; set; }
    /// <summary>
    /// There is no setter, so this value can only change through count.
    /// </summary>
    public int ReadOnlyCount => count;

    /// <summary>What the probe saw in Awake: values must already be set then.</summary>
    public string? targetNameAtAwake;
    /// <summary>
    /// Stays -1 if Awake has not run or if there was no peer.
    /// </summary>
    public int peerCountAtAwake = -1;

    protected internal override void Awake()
    {
        targetNameAtAwake = target?.Name;
        // Reads a field of another component, so the right number appears only if the peer was
        // filled before this Awake ran.
        peerCountAtAwake = peer?.count ?? -1;
        World.GetModule<ProbeLog>().Add($"Awake {GameObject.Name}");
    }

    protected internal override void OnEnable() => World.GetModule<ProbeLog>().Add($"OnEnable {GameObject.Name}");
    protected internal override void Start() => World.GetModule<ProbeLog>().Add($"Start {GameObject.Name}");
}

/// <summary>Records the operations scene events call on it.</summary>
public sealed class ProbeListener : Behaviour
{
    /// <summary>
    /// Lines stand in call order, with the argument after the method name.
    /// </summary>
    public List<string> calls = new();
    public int level;

    public void Ping() => calls.Add("Ping");
    /// <summary>
    /// Only records the call; the level field keeps its value.
    /// </summary>
    public void SetLevel(float v) => calls.Add($"SetLevel {v}");
    public void Say(string s) => calls.Add($"Say {s}");
    public void Take(GameObject go) => calls.Add($"Take {go.Name}");
    public void Choose(ProbeMode m) => calls.Add($"Choose {m}");
}

/// <summary>Logs its lifecycle to the world's <see cref="ProbeLog"/>.</summary>
public sealed class LifecycleProbe : Behaviour
{
    protected internal override void Awake() => World.GetModule<ProbeLog>().Add($"Awake {GameObject.Name}");
    protected internal override void OnEnable() => World.GetModule<ProbeLog>().Add($"OnEnable {GameObject.Name}");
    protected internal override void Start() => World.GetModule<ProbeLog>().Add($"Start {GameObject.Name}");
    /// <summary>
    /// Still reaches the log through World, so the world and its modules must be usable while
    /// objects are destroyed.
    /// </summary>
    protected internal override void OnDestroy() => World.GetModule<ProbeLog>().Add($"OnDestroy {GameObject.Name}");
}

/// <summary>Survives single loads, like the game's dontdestroy.</summary>
public sealed class PersistProbe : Behaviour
{
    /// <summary>
    /// Remains 1 across scene loads as long as the same instance survives and is not started again.
    /// </summary>
    public int starts;
    /// <summary>
    /// Marking the object in Awake protects it before its first Start.
    /// </summary>
    protected internal override void Awake() => World.DontDestroyOnLoad(GameObject);
    protected internal override void Start() => starts++;
}

/// <summary>Requests a single load from its Update, then notes what the frame still sees.</summary>
public sealed class LoadRequester : Behaviour
{
    public int buildIndex;
    public int requestOnFrame = 1;
    public string? sceneSeenInLateUpdate;
    int frames;

    protected internal override void Update()
    {
        // The count rises before the comparison, so the first Update is frame 1. Equality limits
        // this to one request, and a requestOnFrame of 0 never matches.
        if (++frames == requestOnFrame) World.GetModule<SceneManager>().LoadScene(buildIndex);
    }

    protected internal override void LateUpdate()
    {
        // LateUpdate follows Update in the same frame, so this captures the scene that is active
        // just after the request.
        if (frames == requestOnFrame) sceneSeenInLateUpdate = World.ActiveScene.Name;
    }
}

/// <summary>The lifecycle lines of one world (per world, so parallel tests do not share it).</summary>
public sealed class ProbeLog : EngineModule
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
}
