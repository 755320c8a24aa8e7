using System.Collections;
using Manor.Engine;
using Manor.Engine.Scenes;

namespace Manor.Game.Events;

/// <summary>
/// The ghost girl who opens a door: the scare door (<see cref="myDoor"/>, a child of this object) is hidden at
/// creation, and one second after load one of the ordinary <see cref="Doors"/> is drawn, hidden and replaced by it:
/// this object moves to that door's position and shows the scare door.
/// <para><see cref="myDoor"/> must be a child, not this object itself: hiding the object would end the routine
/// before it draws. The content check reports that setup; met at run time it warns once and keeps the object shown.</para>
/// </summary>
public class Vey_Girls_OpenDoor_Scare_RND : Behaviour, IContentCheck
{
    public const float DrawDelay = 1f;

    public GameObject?[] Doors = Array.Empty<GameObject?>();
    public GameObject? myDoor;
    public int RND;

    /// <summary>Why <paramref name="door"/> cannot be the scare door of <paramref name="owner"/>, or null.</summary>
    public static string? SetupFault(GameObject owner, GameObject? door) =>
        door == null ? null
        : door == owner ? "myDoor is the behaviour's own object; it must be a child, or hiding it stops the draw"
        : !door.Transform.IsChildOf(owner.Transform) ? "myDoor is not a child of the behaviour's object, so it does not move with it to the chosen door"
        : null;

    public void CheckContent(ContentCheckContext context)
    {
        if (SetupFault(GameObject, myDoor) is { } fault) context.Error(fault, "Vey_Girls_OpenDoor_Scare_RND.myDoor");
        if ((Doors?.Length ?? 0) == 0) context.Error("Doors is empty: there is no door to take the place of", "Vey_Girls_OpenDoor_Scare_RND.Doors");
    }

    protected override void Awake()
    {
        if (myDoor == GameObject)
        {
            Log.Warning($"Vey_Girls_OpenDoor_Scare_RND on {Transform.Path}: {SetupFault(GameObject, myDoor)}");
            return;
        }
        myDoor?.SetActive(false);
    }

    protected override void Start() => StartRoutine(Place());

    IEnumerator Place()
    {
        yield return Wait.Seconds(DrawDelay);
        RND = RandomPick.Index(this, Doors?.Length ?? 0, "Doors");
        if (RND < 0) yield break;
        var door = Doors![RND];
        if (door != null)
        {
            door.SetActive(false);
            Transform.Position = door.Transform.Position;
        }
        myDoor?.SetActive(true);
    }
}
