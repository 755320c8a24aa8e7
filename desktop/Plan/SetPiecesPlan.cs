using System.Text.Json.Nodes;
using static Manor.Desktop.Plan.PlanKit;

namespace Manor.Desktop.Plan;

/// <summary>
/// The set pieces of the upper floor, the dolls wing and the elevator: the séance (four chairs that fall when pointed
/// at, the ghost girl, the climax that takes the crucifix), the Ouija room (a door that opens and slams, the board and
/// its pointer), the dolls room (the dropper, the dolls that wake when looked at, the doll before the face, the table
/// doll, the idle doll and its safe corner), and the elevator (the gate, the rise, the girl on the landing, the jolt
/// and the fall).
/// </summary>
internal static class SetPiecesPlan
{
    /// <summary>The layer of the gaze targets the séance's pointer and the dolls room's head ray look for.</summary>
    public const int GazeLayer = 10;

    static JsonObject Piece(string prefab, string name, double x, double y, double z, double yaw = 0, bool? active = null,
        params (string path, string type, (string, JsonNode?)[] fields)[] overrides)
    {
        var o = Inst(prefab, name, x, y, z, yaw, active: active, overrides: overrides);
        o["prefab"] = "prefabs/setpieces/" + prefab;
        return o;
    }

    static JsonObject Off(JsonObject o)
    {
        o["active"] = false;
        return o;
    }

    static JsonObject Ref(string obj, string component) => new() { ["object"] = obj, ["component"] = component };

    static JsonObject Player(string asset) => Comp("TimelinePlayer", ("Asset", asset), ("PlayOnAwake", false));

    static JsonObject Sound() => Comp("AudioSource", ("PlayOnAwake", false), ("SpatialBlend", 1.0));

    // ------------------------------------------------------------------ the story

    /// <summary>The story's walking setting: still reads as still, so the idle doll can come.</summary>
    public static IEnumerable<JsonObject> Story()
    {
        yield return Obj("Walk_Acceleration", comps: new[] { Comp("Vey_Walk_Acceleration") },
            comment: "Holds the rig's acceleration setting at 0 while the walk stick rests and at 0.1 while it is pushed.");
    }

    // ------------------------------------------------------------------ the hall's elevator

    public static IEnumerable<JsonObject> Hall()
    {
        yield return Piece("elevator_doors", "Hall_ElevatorGate", 0, 0, 32);
        yield return Obj("Hall_Elevator_Controls", comps: new[] {
            Comp("Elevator_UP", ("ElevatorUP", "Hall_Elevator"), ("ElevatorDoors", "Hall_ElevatorGate")),
            Comp("elevator_doors_controls", ("elevatordoor", "Hall_ElevatorGate"), ("DoorState", false)) });
        yield return Trigger("Hall_ElevatorGate_Open", 0, 1, 31, 2.4, 2, 1.2, Comp("Elevator_door_open_trigger", ("elevatordoor", "Hall_ElevatorGate")));
        yield return Trigger("Hall_Elevator_Ride", 0, 1, 33.3, 1.4, 2, 1.0, Comp("Vey_Story_Gate", ("onEnter", List(
            Call("Hall_Elevator_Controls", "elevator_doors_controls", "Closedoor"),
            Call("Hall_Elevator_Controls", "Elevator_UP", "MoveUp")))));
    }

    /// <summary>The hall's car rises when "UP" is raised.</summary>
    public static (string, string, (string, JsonNode?)[]) HallCarAnimator =>
        ("", "+Animator", new (string, JsonNode?)[] { ("Controller", "anim/elevator_car.json") });

    /// <summary>The upper car jolts ("Start") and falls ("Fall").</summary>
    public static (string, string, (string, JsonNode?)[]) UpperCarAnimator =>
        ("", "+Animator", new (string, JsonNode?)[] { ("Controller", "anim/elevator_upper_root.json") });

    // ------------------------------------------------------------------ the upper floor

    /// <summary>The Ouija room's door, at the kit door's place: the root at the hinge, the leaf along its +x.</summary>
    public static JsonObject OuijaDoor(string name, double x, double y, double z, double yaw)
    {
        double r = yaw * Math.PI / 180;
        return Piece("ouija_door", name, x - Math.Cos(r) * 0.6, y, z + Math.Sin(r) * 0.6, yaw);
    }

    /// <summary>A séance chair round the table (the kit chair's place and turn).</summary>
    public static JsonObject SeanceChair(int i, double x, double y, double z, double yaw) =>
        Piece("seance_chair", $"Seance_Chair_{i}", x, y, z, yaw);

    public static IEnumerable<JsonObject> Upper(double u)
    {
        // The séance: started as the player comes to the table; chairs 1 and 3 lead, 2 and 4 follow.
        yield return Piece("ghost_girl", "Seance_Girl", -10.5, u, 38.5, 135);
        yield return Off(PointLight("Seance_MainLight", -8, u + 2.9, 36, "#FFD9A8", 1.3, 9));
        yield return Obj("Seance_Manager", comps: new[] {
            Comp("Seance_manager", ("timeline", "Seance_Manager"), ("Mask", 1 << GazeLayer),
                ("chairA", "Seance_Chair_1"), ("chairB", "Seance_Chair_2"), ("chairC", "Seance_Chair_3"), ("chairD", "Seance_Chair_4"),
                ("girlObj", "Seance_Girl"), ("mainlight", "Seance_MainLight"), ("crucifixlight", "Seance_Crucifix/Glow"),
                ("impacta", "sfx:impact"), ("impactc", "sfx:thud"), ("chairAsound", "Seance_Chair_1"), ("chairCsound", "Seance_Chair_3")),
            Comp("seance_anim_sync", ("Crucifix", "Seance_Crucifix")),
            Comp("Seance_finder_multiscene"),
            Player("timelines/seance_climax.json") },
            comment: "Points with the right hand's SeancePointer (found by name: the rig lives in the story scene).");
        yield return Obj("SeanceDoorTimeline", comps: new[] { Player("timelines/seance_door.json") },
            comment: "The séance door slams at the climax and opens again when it is over.");
        yield return Trigger("Seance_Start_Gate", -8, u + 1, 36, 3, 2, 3, Comp("Vey_Story_Gate", ("onEnter", List(
            Call("Seance_Manager", "Seance_manager", "Startseance")))));

        // The Ouija room: its door creaks open on the way in, slams when the board starts, opens when the board is
        // done, and slams again on the way out; the pointer plays the board when touched.
        yield return Piece("ouija_board", "Ouija_Board", 7, u + 0.77, 36, 90,
            overrides: ("", "+ouija_anim_event_call", new (string, JsonNode?)[] { ("Anim", "Ouija_Door") }));
        yield return Trigger("Ouija_Entry", 3.2, u + 1, 36, 1.2, 2, 1.6, Comp("Ouija_Entry_Door_Open", ("Anim", "Ouija_Door")));
        yield return Trigger("Ouija_Start", 6.2, u + 1, 36, 1.4, 2, 3, Comp("Ouija_Start_Event", ("Anim2", "Ouija_Door"), ("Anim3", "Ouija_Board")));
        yield return Trigger("Ouija_Leave", 4.9, u + 1, 38.6, 1.2, 2, 1.2, Comp("Ouija_Exit_door_Slan", ("Anim", "Ouija_Door")));

        // The elevator at the top: its gate opens a second after the player arrives; the girl crosses the landing.
        yield return Piece("elevator_doors", "Upper_ElevatorGate", 0, u, 34);
        yield return Obj("Upper_Elevator_Controls", comps: new[] {
            Comp("Elevator_UP", ("ElevatorDoors", "Upper_ElevatorGate")),
            Comp("elevator_doors_controls", ("elevatordoor", "Upper_ElevatorGate"), ("DoorState", false)),
            Comp("Elevator_controller", ("elevatorroot", "Upper_Elevator")),
            Comp("Elevator_fallB", ("elevatorroot", "Upper_Elevator")),
            Sound(), Player("timelines/elevator_fall.json") });
        yield return Trigger("Upper_Elevator_Arrive", 0, u + 1, 33.3, 1.4, 2, 1.0, Comp("Vey_Story_Gate", ("onEnter", List(
            Call("Upper_Elevator_Controls", "Elevator_UP", "UpOpen")))));
        yield return Piece("ghost_girl", "Landing_Girl", -3, u, 39.3, 0,
            overrides: ("", "Animator", new (string, JsonNode?)[] { ("Controller", "anim/ghost_girl_hidden.json") }));
        yield return Trigger("Landing_Girl_Walk", 0, u + 1, 35.6, 3, 2, 0.6, Comp("Elevator_girl", ("girlelevator", "Landing_Girl")));
        // The way down: once the dolls room has been seen, stepping back into the car jolts it, and it falls.
        yield return Off(Trigger("Elevator_FallGate", 0, u + 1, 33.3, 1.4, 2, 1.0, Comp("Vey_Story_Gate", ("onEnter", List(
            Call("Upper_Elevator_Controls", "TimelinePlayer", "Play"))))));
    }

    // ------------------------------------------------------------------ the dolls wing

    /// <summary>A shelf doll that wakes when looked at.</summary>
    public static JsonObject ShelfDoll(string name, double x, double y, double z, double yaw) => Piece("waking_doll", name, x, y, z, yaw);

    /// <summary>A table doll: the table's logic on the doll itself (its rig and the doll are one object).</summary>
    public static (string, string, (string, JsonNode?)[])[] TableDoll(string name) => new[]
    {
        ("", "+AudioSource", new (string, JsonNode?)[] { ("PlayOnAwake", false), ("SpatialBlend", 1.0) }),
        ("", "+TimelinePlayer", new (string, JsonNode?)[] { ("Asset", "timelines/table_doll.json"), ("PlayOnAwake", false) }),
        ("", "+Vey_Doll_Table", new (string, JsonNode?)[] { ("LeftRight", true), ("DollTimeline", name), ("dollrig", name), ("doll", name) }),
    };

    public static IEnumerable<JsonObject> Dolls(double u)
    {
        // In at the door: the room whispers and its light stutters, the manager wakes; a step further the dropper
        // lets a doll fall on its rope and the light turns red.
        yield return Obj("Dolls_Room_Manager", active: false, comps: new[] { Comp("Dolls_Room_Manager", ("Mask", 1 << GazeLayer)) });
        yield return Obj("Dolls_EnterTimeline", comps: new[] { Sound(), Player("timelines/dolls_enter.json") });
        yield return Trigger("Dolls_Enter", 0, u + 1, 41.2, 3, 2, 0.6, Comp("active_dollsroom_event",
            ("timeline", "Dolls_EnterTimeline"), ("dollroommanager", "Dolls_Room_Manager")));
        yield return Piece("doll_dropper", "Dolls_Dropper", 1.2, u + 3.18, 43.6);
        yield return Off(PointLight("Dolls_RedLight", 0, u + 2.6, 45, "#B02018", 0.9, 8));
        yield return Trigger("Dolls_Drop", 0, u + 1, 42.6, 6, 2, 0.6, Comp("Dools_Room_Event_Manager",
            ("dolldroper", "Dolls_Dropper"), ("lightA", "Dolls_RedLight")));

        // The doll on the chair: come close and it is at your face.
        yield return Piece("face_doll", "Dolls_FaceDoll", -4, u + 1.6, 48.5, active: false);
        yield return Obj("Dolls_FaceTimeline", comps: new[] { Sound(), Player("timelines/doll_face.json") });
        yield return Trigger("Dolls_Face", -3.6, u + 1, 47.9, 1.4, 2, 1.4, Comp("Vey_Story_Gate",
            ("deactivate", Names("Dolls_Held_Doll")), ("onEnter", List(Call("Dolls_FaceTimeline", "TimelinePlayer", "Play")))));

        // The tables: one keeps its doll, which turns its head when the player passes.
        yield return Obj("Dolls_Tables", comps: new[] { Comp("Vey_Doll_Table_manager",
            ("mydolltables", Names("Dolls_Table_Doll_1", "Dolls_Table_Doll_2", "Dolls_Table_Doll_3"))) });
        foreach (var (i, x, z) in new[] { (1, -2.5, 44.0), (2, 2.5, 44.0), (3, 0.0, 47.0) })
            yield return Trigger($"Dolls_Table_Pass_{i}", x, u + 1, z, 2.2, 2, 2.2, Comp("Vey_Doll_Table_trigger",
                ("mydoll", Ref($"Dolls_Table_Doll_{i}", "Vey_Doll_Table"))));

        // The idle doll: armed 30 s after the wing loads; the safe corner bars it.
        yield return Piece("face_doll", "Dolls_IdleDoll", 0, u + 1.6, 45, active: false,
            overrides: ("", "doll_final_scare", new (string, JsonNode?)[] { ("someoffset", V(0, 20, 0)) }));
        yield return Obj("Dolls_Protector", comps: new[] {
            Comp("Head_Follow"),
            Comp("BoxCollider", ("IsTrigger", true), ("Size", V(0.3, 0.3, 0.3))),
            Comp("Rigidbody", ("IsKinematic", true)),
            Comp("Vey_Doll_Scare_protector") }, comment: "Rides with the head; a volume tagged \"dolldisable\" covers it.");
        yield return Obj("Dolls_IdleScare", comps: new[] {
            Comp("Vey_DollScare_Trigger", ("timeline", "Dolls_IdleScare"), ("protectorScript", "Dolls_Protector")),
            Sound(), Player("timelines/idle_doll.json") });
    }
}
