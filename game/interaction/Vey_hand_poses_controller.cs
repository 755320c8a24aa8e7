using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Interaction;

/// <summary>
/// Shows the holding pose of the hand that grabs this object: animator layer 3 the flashlight grip, 4 the handle
/// grip (doors, levers, knockers), 5 the crucifix grip. Its operations are bound to the grabbable's event lists.
/// An operation called while no hand holds the object, or before the hand models are found, does nothing.
/// </summary>
public class Vey_hand_poses_controller : Behaviour
{
    public const int FlashlightLayer = 3, HandleLayer = 4, CrucifixLayer = 5;

    public KinoraGrabbable? thisgrabable;
    public GameObject? Lhand;
    public GameObject? Rhand;
    public Animator? Lhandanimator;
    public Animator? Rhandanimator;
    public Animator? myhandanimator;
    public GameObject? LhandAnim;
    public GameObject? RhandAnim;

    protected override void Start()
    {
        thisgrabable = GetComponent<KinoraGrabbable>();
        checkhands();
    }

    protected override void Update()
    {
        if (Lhandanimator == null || Rhandanimator == null) checkhands();
    }

    public void checkhands()
    {
        Lhand = Find("CustomHandLeft");
        Rhand = Find("CustomHandRight");
        LhandAnim = Find("l_hand_skeletal_lowres");
        RhandAnim = Find("r_hand_skeletal_lowres");
        Lhandanimator = LhandAnim?.GetComponentInChildren<Animator>();
        Rhandanimator = RhandAnim?.GetComponentInChildren<Animator>();
    }

    public void Handles() => Show(HandleLayer);
    public void Grabflashlight() => Show(FlashlightLayer);
    public void GrabCrucifix() => Show(CrucifixLayer);
    public void SwapHandles() => Swap(HandleLayer);
    public void Swapflashligt() => Swap(FlashlightLayer);
    public void SwapCrucifix() => Swap(CrucifixLayer);

    /// <summary>Clears the poses of the hand that grabbed last.</summary>
    public void FreeHand()
    {
        // Before any grab there is no last hand: that counts as the right one.
        bool left = myhandanimator != null && myhandanimator == Lhandanimator;
        Clear(left ? Lhandanimator : Rhandanimator);
    }

    /// <summary>Clears the poses of both hands.</summary>
    public void FreeallHand()
    {
        Clear(Lhandanimator);
        Clear(Rhandanimator);
    }

    void Show(int layer)
    {
        if (!FindGrabbingHand()) return;
        myhandanimator.SetLayerWeight(layer, 1f);
    }

    void Swap(int layer)
    {
        if (!FindGrabbingHand()) return;
        myhandanimator.SetLayerWeight(layer, 1f);
        var other = myhandanimator == Lhandanimator ? Rhandanimator : Lhandanimator;
        other?.SetLayerWeight(layer, 0f);
    }

    /// <summary>Points <see cref="myhandanimator"/> at the hand that holds the object; false when there is none.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(myhandanimator))]
    bool FindGrabbingHand()
    {
        var holder = thisgrabable != null ? thisgrabable.CurrentGrabber : null;
        if (holder == null) return false;
        var name = holder.GameObject.Name;
        if (Lhand != null && name == Lhand.Name) myhandanimator = Lhandanimator;
        else if (Rhand != null && name == Rhand.Name) myhandanimator = Rhandanimator;
        return myhandanimator != null;
    }

    internal static void Clear(Animator? a)
    {
        if (a == null) return;
        a.SetLayerWeight(FlashlightLayer, 0f);
        a.SetLayerWeight(HandleLayer, 0f);
        a.SetLayerWeight(CrucifixLayer, 0f);
    }
}
