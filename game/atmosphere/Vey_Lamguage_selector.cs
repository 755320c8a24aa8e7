using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Game.Interaction;

namespace Manor.Game.Atmosphere;

/// <summary>
/// The flag pin of the language board. Pushing the pin into a slot (a volume tagged "Language_selector" named
/// after a language) switches the game to that language at once; letting go seats the pin in the slot of the
/// current language, with that language's flag. The rest spot ("default_position") keeps the language, and a pin
/// carried <see cref="maxDistance"/> from it is taken out of the hand.
/// </summary>
public class Vey_Lamguage_selector : Behaviour
{
    public const string SlotTag = "Language_selector";
    public const string RestSpot = "default_position";
    public const string FlagTexture = "_UI1";

    /// <summary>The board's languages in slot order, spelt as the localization names them.</summary>
    public static readonly string[] Languages =
        { "English", "French", "Spanish", "German", "Korean", "Japanese", "Russian", "Italian", "Chinese", "Portuguese" };

    public KinoraGrabbable? kinora;
    public Rigidbody? rb;
    public Animator? LhandAnin;
    public Animator? RhandAnin;
    public float maxDistance = 1f;
    public float myDistance;
    public Transform? defaultposition;
    public Transform? destination;
    public bool isDropped;
    public string? pickedLang;
    public Transform?[] langPositions = new Transform?[Languages.Length];
    public Texture?[] langFlag = new Texture?[Languages.Length];
    public Material? pinmaterial;

    Localization Localization => World.GetModule<Localization>();

    protected override void Start()
    {
        pickedLang = Localization.CurrentLanguageName;
        if (string.IsNullOrEmpty(pickedLang))
        {
            Log.Warning("Language board: no current language; the pin stays where it is");
            return;
        }
        Log.Info(" Language" + pickedLang);
        LookUpPlacement();
        if (rb != null) { rb.IsKinematic = true; rb.UseGravity = false; }
        MoveToDestination();
    }

    protected override void Update()
    {
        if (defaultposition != null)
        {
            myDistance = System.Numerics.Vector3.Distance(defaultposition.Position, Transform.Position);
            if (myDistance >= maxDistance) LangForceDropper();
        }
        if (!isDropped) return;
        if (rb != null) { rb.IsKinematic = false; rb.UseGravity = true; }
        LookUpPlacement();
        Log.Info("destination" + (destination != null ? destination.GameObject.ToString() : "null"));
        MoveToDestination();
        LangPicked();
    }

    /// <summary>Sets <see cref="destination"/> and the pin's flag for <see cref="pickedLang"/>; a name outside
    /// the board leaves both as they were.</summary>
    void LookUpPlacement()
    {
        for (int i = 0; i < Languages.Length; i++)
        {
            if (pickedLang != Languages[i]) continue;
            if (i < langPositions.Length) destination = langPositions[i];
            if (i < langFlag.Length) pinmaterial?.SetTexture(FlagTexture, langFlag[i]);
        }
    }

    void MoveToDestination()
    {
        if (destination == null || destination.GameObject.IsDestroyed)
        {
            // No slot to go to (no language matched yet, or the board lacks that slot): the pin stays put.
            Log.Warning($"Language board: no slot for '{pickedLang}'; the pin stays where it is");
            return;
        }
        Transform.SetPositionAndRotation(destination.Position, destination.Rotation);
        if (rb != null) rb.Velocity = System.Numerics.Vector3.Zero;
    }

    /// <summary>Takes the pin out of the hand and clears the hands' grip poses; the pin snaps back next frame.</summary>
    public void LangForceDropper()
    {
        kinora?.ForceDrop();
        LangDropper();
    }

    /// <summary>The hand let go of the pin (bound to the grabbable's release list).</summary>
    public void LangDropper()
    {
        Vey_hand_poses_controller.Clear(LhandAnin);
        Vey_hand_poses_controller.Clear(RhandAnin);
        isDropped = true;
    }

    /// <summary>The pin is back in a slot.</summary>
    public void LangPicked()
    {
        isDropped = false;
        if (rb != null) { rb.IsKinematic = true; rb.UseGravity = false; }
    }

    public void SetLanguage(string LangName)
    {
        var loc = Localization;
        if (loc.IsLanguageAvailable(LangName)) loc.SetLanguage(LangName);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(SlotTag)) return;
        pickedLang = other.GameObject.Name;
        if (pickedLang == RestSpot) pickedLang = Localization.CurrentLanguageName;
        SetLanguage(pickedLang);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(SlotTag)) pickedLang = Localization.CurrentLanguageName;
    }
}
