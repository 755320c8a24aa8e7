using System.Text.Json.Nodes;
using static Manor.Desktop.Plan.PlanKit;

namespace Manor.Desktop.Plan;

/// <summary>
/// The poltergeist's work in the manor's rooms: bodies the physics throws, drops and releases, furniture that slides,
/// floats and falls, books on their paths, and the placements drawn anew at each load (the ghost girl's spot and
/// door, the broken door of a pair, the wardrobe's swing, the timeline a corridor trigger plays, the maze layout,
/// the bat window). Each part adds its objects to its room's list; a few change what the room already holds (the
/// hall's falling portrait gets a body, the high room's drop doors become two loose leaves, the maze's layouts
/// start switched off).
/// </summary>
internal static class PhysicsScaresPlan
{
    const double U = 5, C = -5;

    /// <summary>Trigger volumes the library's head ray looks through (the "Ignore Raycast" layer).</summary>
    public const int IgnoreRaycastLayer = 2;
    const int LookMask = ~(1 << IgnoreRaycastLayer);

    // ------------------------------------------------------------------ helpers

    static JsonObject Find(List<JsonObject> o, string name) => o.Last(x => (string?)x["name"] == name);

    /// <summary>Adds components (or changes them) on a prefab instance already in the room.</summary>
    static void Override(JsonObject instance, string path, params JsonObject[] comps)
    {
        var list = instance["overrides"] as JsonArray;
        if (list == null) instance["overrides"] = list = new JsonArray();
        var entry = list.OfType<JsonObject>().FirstOrDefault(e => (string?)e["path"] == path);
        if (entry == null) list.Add(entry = new JsonObject { ["path"] = path, ["components"] = new JsonArray() });
        var a = (JsonArray)entry["components"]!;
        foreach (var c in comps) a.Add(c);
    }

    static JsonObject Add(JsonObject c) { c["add"] = true; return c; }

    /// <summary>Adds components to a plain object already in the room.</summary>
    static void AddComps(JsonObject obj, params JsonObject[] comps)
    {
        var a = obj["components"] as JsonArray;
        if (a == null) obj["components"] = a = new JsonArray();
        foreach (var c in comps) a.Add(c);
    }

    static T Layer<T>(T o, int layer) where T : JsonNode { o["layer"] = layer; return o; }

    static JsonObject Sound(string clip, double volume = 1) =>
        Comp("AudioSource", ("Clip", clip), ("PlayOnAwake", false), ("SpatialBlend", 1.0), ("Volume", volume));

    static JsonObject HeldBody(double mass) => Comp("Rigidbody", ("Mass", mass), ("IsKinematic", true), ("UseGravity", false));

    static JsonObject Pose(string name, double[] pos, double[]? rot = null, string? comment = null) => Obj(name, pos, rot, comment: comment);

    /// <summary>A box of the kit's wall piece, turned by rot, with its collider.</summary>
    static JsonObject Board(string name, double x, double y, double z, double sx, double sy, double sz, string material, double[]? rot = null) =>
        Inst("wall", name, x, y, z, rot: rot, overrides: new[] {
            ("", "MeshRenderer", new (string, JsonNode?)[] { ("Mesh", $"mesh:box:{F(sx)},{F(sy)},{F(sz)}"), ("SharedMaterial", "mat:" + material) }),
            ("", "BoxCollider", new (string, JsonNode?)[] { ("Size", V(sx, sy, sz)) }) });

    static JsonObject Book(string name, double x, double y, double z, double yaw, string colour, params JsonObject[] extra)
    {
        var ov = new List<(string, string, (string, JsonNode?)[])> { ("", "MeshRenderer", new (string, JsonNode?)[] { ("SharedMaterial", "mat:" + colour) }) };
        var o = Inst("../poltergeist/book", name, x, y, z, yaw, overrides: ov.ToArray());
        o["prefab"] = "prefabs/poltergeist/book";
        if (extra.Length > 0) Override(o, "", extra);
        return o;
    }

    // ------------------------------------------------------------------ the hall (8)

    public static void Hall(List<JsonObject> o)
    {
        // The portrait the wind blows off the east wall: held on the wall by its body until the blast takes it.
        Override(Find(o, "Hall_Portrait_Falls"), "",
            Add(Comp("BoxCollider", ("Size", V(1.0, 1.3, 0.06)))), Add(HeldBody(3)), Add(Sound("sfx:impact")));
        // The gust blows from inside the wall, behind the picture, so it throws the picture into the hall.
        Find(o, "Hall_Portrait_Falls_Wind")["position"] = V(6.1, 2.3, 29);
        o.Add(Layer(Trigger("Hall_Portrait_Falls_Zone", 2.6, 1, 28.6, 5.2, 2, 3,
            Comp("Picture_RB_System", ("ForceOrigin", "Hall_Portrait_Falls_Wind"), ("force", 1.2), ("Radius", 1.2),
                ("pictureRB", "Hall_Portrait_Falls"), ("impactaudio", "Hall_Portrait_Falls"))), IgnoreRaycastLayer));
    }

    // ------------------------------------------------------------------ the library (12)

    public static void Library(List<JsonObject> o)
    {
        foreach (var name in new[] { "Library_Slide_Zone", "Library_DoorSlam" }) Layer(Find(o, name), IgnoreRaycastLayer);

        // A portrait on the east wall by the secret room blown into the room as the player makes for the bookcase.
        o.Add(Inst("picture", "Library_Blown_Portrait", 15.76, 2.3, 29.6, 90, overrides: new[] {
            ("", "+BoxCollider", new (string, JsonNode?)[] { ("Size", V(1.0, 1.3, 0.06)) }),
            ("", "+Rigidbody", new (string, JsonNode?)[] { ("Mass", 3), ("IsKinematic", true), ("UseGravity", false) }),
            ("", "+AudioSource", new (string, JsonNode?)[] { ("Clip", "sfx:impact"), ("PlayOnAwake", false), ("SpatialBlend", 1.0) }) }));
        o.Add(Anchor("Library_Blown_Portrait_Wind", 16.05, 2.3, 29.6));
        o.Add(Layer(Trigger("Library_Portrait_Blast", 13.9, 1, 30.4, 4.2, 2, 0.8,
            Comp("Picture_RB_System", ("ForceOrigin", "Library_Blown_Portrait_Wind"), ("force", 1.2), ("Radius", 1.2),
                ("pictureRB", "Library_Blown_Portrait"), ("impactaudio", "Library_Blown_Portrait"))), IgnoreRaycastLayer));

        // Clutter on the side table by the south wall that bursts across the room (the reading table's clutter is the
        // creatures' own burst).
        var colours = new[] { "book_red", "book_green", "book_brown" };
        var clutter = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            string name = $"Library_Burst_Book_{i + 1}";
            clutter.Add(name);
            o.Add(Book(name, 9.35 + (i % 2) * 0.3, 0.785 + (i / 4) * 0.046, 21.0 + (i % 4) * 0.14, i * 37 % 180, colours[i % 3]));
        }
        o.Add(Anchor("Library_Burst_Centre", 9.5, 0.45, 21.2, comment: "The burst's centre, under the side table's top."));
        o.Add(Layer(Trigger("Library_Burst_Zone", 10.8, 1, 21.2, 1, 2, 1.6,
            Comp("Explosion_RB_System", ("ForceOrigin", "Library_Burst_Centre"), ("force", 0.4), ("Radius", 1.2),
                ("ObjectsRB", Names(clutter.ToArray())), ("impactaudio", "Library_Burst_Centre"))), IgnoreRaycastLayer));
        AddComps(Find(o, "Library_Burst_Centre"), Sound("sfx:impact"));

        // A chair that slides into the player's way: west if the player takes the west aisle, east for the east one.
        o.Add(Inst("chair", "Library_SlideChair", 11.0, 0, 30.2, 30, overrides: new[] {
            ("", "+Rigidbody", new (string, JsonNode?)[] { ("Mass", 8), ("IsKinematic", true), ("UseGravity", false) }),
            ("", "+Constrain_Blocker_Furniture", new (string, JsonNode?)[] { ("targetA", "Library_SlideChair_Rest"), ("targetB", "Library_SlideChair_Goal") }) }));
        o.Add(Pose("Library_SlideChair_Rest", new[] { 11.0, 0, 30.2 }, new[] { 0.0, 30, 0 }));
        o.Add(Pose("Library_SlideChair_Goal", new[] { 11.0, 0, 30.2 }, new[] { 0.0, 30, 0 }));
        o.Add(Pose("Library_SlideChair_West", new[] { 9.1, 0, 26.5 }, new[] { 0.0, 160, 0 }));
        o.Add(Pose("Library_SlideChair_East", new[] { 13.6, 0, 28.5 }, new[] { 0.0, -60, 0 }));
        AddComps(Find(o, "Library_Slide_Zone"), Sound("sfx:thud"),
            Comp("Trigger_Blocker_Furniture", ("mytransform", "Library_SlideChair_West"), ("furniturebocker", "Library_SlideChair"),
                ("OtherTrigger", "Library_Slide_Zone_East"), ("impactaudio", "Library_Slide_Zone")));
        o.Add(Layer(Trigger("Library_Slide_Zone_East", 13.9, 1, 29.6, 4.2, 2, 0.8, Sound("sfx:thud"),
            Comp("Trigger_Blocker_Furniture", ("mytransform", "Library_SlideChair_East"), ("furniturebocker", "Library_SlideChair"),
                ("OtherTrigger", "Library_Slide_Zone"), ("impactaudio", "Library_Slide_Zone_East"))), IgnoreRaycastLayer));

        // A portrait that hangs crooked, then upside down, as the player walks the south-west corner.
        o.Add(Inst("picture", "Library_Crooked_Portrait", 6.24, 2.2, 23.6, -90, overrides: new[] {
            ("", "+Constrain_Blocker_Furniture", new (string, JsonNode?)[] { ("targetA", "Library_Crooked_Portrait_Rest"), ("targetB", "Library_Crooked_Portrait_Goal") }) }));
        o.Add(Pose("Library_Crooked_Portrait_Rest", new[] { 6.24, 2.2, 23.6 }, new[] { 0.0, -90, 0 }));
        o.Add(Pose("Library_Crooked_Portrait_Goal", new[] { 6.24, 2.2, 23.6 }, new[] { 0.0, -90, 0 }));
        var ends = new[] { (new[] { 6.24, 2.08, 23.6 }, new[] { 0.0, -90, 17 }), (new[] { 6.24, 1.95, 23.7 }, new[] { 0.0, -90, -28 }), (new[] { 6.24, 2.2, 23.6 }, new[] { 0.0, -90, 180 }) };
        var zones = new[] { 24.6, 22.6, 20.9 };
        for (int i = 0; i < 3; i++)
        {
            o.Add(Pose($"Library_Crooked_Portrait_End_{i + 1}", ends[i].Item1, ends[i].Item2));
            o.Add(Layer(Trigger($"Library_Crooked_Zone_{i + 1}", 8, 1, zones[i], 4, 2, 0.6,
                Comp("Trigger_Block_picture_x3", ("End", $"Library_Crooked_Portrait_End_{i + 1}"), ("furniturebocker", "Library_Crooked_Portrait"))), IgnoreRaycastLayer));
        }

        // The bookcase in the south-east corner falls when the player looks at the mark on the east wall.
        Override(Find(o, "Library_Bookcase_6"), "",
            Add(Comp("Rigidbody", ("Mass", 80), ("IsKinematic", true), ("centerOfMass", V(0, 1.3, -0.45)), ("explicitCenterOfMass", true))),
            Add(Comp("DoorKeeper", ("doorRB", "Library_Bookcase_6"))), Add(Sound("sfx:impact")));
        var spot = Find(o, "Library_Gaze_Spot");
        spot["tag"] = "AnimEvent";
        spot["position"] = V(15.76, 2.2, 25); // on the wall's face, not inside it, so the look reaches it
        AddComps(spot, Comp("BoxCollider", ("Size", V(0.5, 0.5, 0.1))));
        spot["children"] = new JsonArray(Obj("Mark", rot: new[] { 0.0, 180, 0 }, scale: new[] { 0.45, 0.45, 1 },
            comps: new[] { Comp("MeshRenderer", ("Mesh", "mesh:quad"), ("SharedMaterial", "mat:ghost")) }));
        o.Add(Obj("Library_Debris", new[] { 15.45, 2.5, 21.2 }, comps: new[] { Comp("Animator", ("Controller", "anim/library_debris.json")) },
            children: Enumerable.Range(1, 3).Select(i => Obj($"Dust_{i}", new[] { (i - 2) * 0.3, 0, (i % 2) * 0.2 - 0.1 },
                comps: new[] { Comp("MeshRenderer", ("Mesh", "mesh:box:0.05,0.03,0.05"), ("SharedMaterial", "mat:plaster_wall")) })),
            comment: "Plaster trickling onto the bookcase once the player is in the corner."));
        o.Add(Layer(Trigger("Library_Fall_Zone", 13.9, 1.25, 23.2, 4.2, 2.5, 5.6,
            Comp("fall_furniture_manager", ("Mask", LookMask), ("falltimeline", "Library_Fall_Zone"), ("Debris", "Library_Debris")),
            Comp("TimelinePlayer", ("Asset", "timelines/library_fall.json"), ("PlayOnAwake", false))), IgnoreRaycastLayer));

        // Chairs and a small table south of the reading table, clear of the bookcase's fall, rise and float, and freeze where they are.
        o.Add(Obj("Library_Floaters", new[] { 11.9, 0, 21.7 }, comps: new[] { Comp("Animator", ("Controller", "anim/library_float.json")) },
            children: new[] {
                Inst("chair", "Chair_A", -0.7, 0, 0.2, 40), Inst("chair", "Chair_B", 0.7, 0, -0.3, -120),
                Inst("round_table", "Table", 0, 0, 0, scale: new[] { 0.4, 0.9, 0.4 }) }));
        o.Add(Layer(Trigger("Library_Float_Start", 13.9, 1, 25.0, 4.2, 2, 0.6, Comp("start_float_furnitures", ("Anim", "Library_Floaters"))), IgnoreRaycastLayer));
        o.Add(Layer(Trigger("Library_Float_End", 9.5, 1, 21.0, 7, 2, 0.8, Comp("End_float_furnitures", ("Anim", "Library_Floaters"))), IgnoreRaycastLayer));

        // Books fly off the rows' shelves along their paths, over the west aisle toward the player. They rest on the
        // first two rows, clear of the spinning chair's volumes (which any collider sets off).
        var flying = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            double y0 = 1.6 + i * 0.3, z0 = new[] { 23.7, 24.5, 25.9 }[i];
            string name = $"Library_FlyingBook_{i + 1}";
            flying.Add(name);
            o.Add(Book(name, 10.15, y0, z0, 90, colours[i],
                Add(Comp("PathTween", ("Waypoints", new JsonArray(V(9.1, y0 + 0.5, z0 + 0.9), V(7.9, y0 + 0.3, z0 + 1.9), V(6.9, 0.03, z0 + 2.6))),
                    ("PathType", "CatmullRom"), ("Duration", 1.8 + i * 0.25), ("Ease", "InOutSine"), ("OrientToPath", true), ("PlayOnStart", false)))));
        }
        o.Add(Layer(Trigger("Library_BookFly_Zone", 8.2, 1, 27.0, 4.2, 2, 0.8, Comp("Vey_Books_Fly_Trigger_Path", ("books", Names(flying.ToArray())))), IgnoreRaycastLayer));

        // In the secret room a book flies off the table at the player.
        o.Add(Obj("Secret_FlyBook", new[] { 15.2, 0.8, 33.2 }, comps: new[] {
                Comp("BoxCollider", ("IsTrigger", true), ("Size", V(2.2, 2, 1.4)), ("Center", V(-0.4, 0.2, -0.8))),
                Comp("Animator", ("Controller", "anim/library_flybook.json")), Comp("flybook") },
            children: new[] { Obj("Book", comps: new[] { Comp("MeshRenderer", ("Mesh", "mesh:box:0.17,0.05,0.24"), ("SharedMaterial", "mat:book_green")) }) }));
        Layer(Find(o, "Secret_FlyBook"), IgnoreRaycastLayer);
    }

    // ------------------------------------------------------------------ the west corridor (11)

    public static void Corridor(List<JsonObject> o)
    {
        const double h = 3.2;
        // The ghost girl crosses at one of three spots, one way or the other; her trigger moves with her.
        o.Add(Obj("Corridor_GhostGirl_Cross", new[] { -7.5, 0, 27 }, comps: new[] {
                Comp("Vey_Girls_Cross_RND", ("Root", "Corridor_GhostGirl_Cross/Root"),
                    ("Positions", Names("Corridor_GhostGirl_Cross_1", "Corridor_GhostGirl_Cross_2", "Corridor_GhostGirl_Cross_3")),
                    ("timeline", "Corridor_GhostGirl_Cross")),
                Comp("TimelinePlayer", ("Asset", "timelines/girl_cross.json"), ("PlayOnAwake", false)) },
            children: new[] {
                Obj("Root", children: new[] { Inst("../poltergeist/ghost_girl", "Girl", -1.5, 0.05, 0, -90, active: false,
                    overrides: new[] { ("", "+AudioSource", new (string, JsonNode?)[] { ("PlayOnAwake", false), ("SpatialBlend", 1.0) }) }) }),
                Obj("Trigger", new[] { 0.0, 1.2, 0 }, comps: new[] {
                    Comp("BoxCollider", ("IsTrigger", true), ("Size", V(6, 2.4, 6))),
                    Comp("Vey_Girls_Cross_Trigger", ("GrilScript", "Corridor_GhostGirl_Cross")) }) },
            comment: "Takes one of the Corridor_GhostGirl_Cross_N spots at load, facing one way or the other."));
        Fix(Find(o, "Corridor_GhostGirl_Cross"));

        // The ghost girl who opens a door: one of the two east closet doors of the north wall (the third holds a face)
        // is swapped for hers a second after load.
        o.Add(Obj("Corridor_GhostGirl_Door", new[] { 3.4, 0, 37 }, comps: new[] {
                Comp("Vey_Girls_OpenDoor_Scare_RND", ("Doors", Names("Corridor_SideDoor_4", "Corridor_SideDoor_5")),
                    ("myDoor", "Corridor_GhostGirl_Door/ScareDoor")) },
            children: new[] { Obj("ScareDoor", children: new[] {
                Inst("door", "Door", 0, 0, 0, overrides: ("", "Vey_Story_Door", new (string, JsonNode?)[] { ("openAngle", -100) })),
                Inst("../poltergeist/ghost_girl", "Girl", 0.6, 0, 0.55) }) },
            comment: "Stands in for Corridor_SideDoor_4 or _5 (drawn at load): the door opens on approach and she is behind it."));
        Fix(Find(o, "Corridor_GhostGirl_Door"));

        // A pair of doors at the end of the corridor: one of the two lies broken on the floor.
        var north = Find(o, "CorridorB_Wall_N");
        o[o.IndexOf(north)] = Wall("CorridorB_Wall_N", -9, 37, 12, 37, 0, h, -1, "wallpaper", Opening.Door(-2), Opening.Door(4), Opening.Door(8), Opening.Door(10.4));
        o.Add(Inst("door_frame", "Corridor_BrokenPair_Frame", 10.4, 0, 37));
        o.Add(Slab("wall", "Corridor_BrokenPair_Closet", 10.4, h / 2, 38.2, 1.6, h, 0.2));
        o.Add(Slab("wall", "Corridor_BrokenPair_Closet_W", 9.7, h / 2, 37.6, 0.2, h, 1.2));
        o.Add(Slab("wall", "Corridor_BrokenPair_Closet_E", 11.1, h / 2, 37.6, 0.2, h, 1.2));
        o.Add(Obj("Corridor_BrokenPair_LeftStands", children: new[] {
            Board("Left", 10.1, 1.15, 37.0, 0.58, 2.3, 0.05, "dark_wood"),
            Board("Right_Broken", 10.8, 0.026, 35.9, 0.58, 0.05, 2.3, "dark_wood", new[] { 0.0, -14, 4 }) }));
        o.Add(Obj("Corridor_BrokenPair_RightStands", children: new[] {
            Board("Right", 10.7, 1.15, 37.0, 0.58, 2.3, 0.05, "dark_wood"),
            Board("Left_Broken", 10.0, 0.026, 35.9, 0.58, 0.05, 2.3, "dark_wood", new[] { 0.0, 11, -4 }) }));
        o.Add(Obj("Corridor_BrokenPair", comps: new[] {
            Comp("Broken_door_RND", ("doorLeft", "Corridor_BrokenPair_LeftStands"), ("doorRight", "Corridor_BrokenPair_RightStands")) },
            comment: "Hides one of the two: the pair's left or right door lies broken."));

        // A trigger at the corner plays one of three sounds: knocks behind a closet door, a whisper behind, a slam ahead.
        o.Add(Trigger("Corridor_Whisper_Zone", -4.5, 1.6, 35.5, 1, 3.2, 3,
            Comp("Vey_Randon_timeline_trigger", ("Timelines", Names("Corridor_Whisper_Zone/Knocks", "Corridor_Whisper_Zone/Whisper", "Corridor_Whisper_Zone/Slam")))));
        var zone = Find(o, "Corridor_Whisper_Zone");
        zone["children"] = new JsonArray(
            Obj("Knocks", new[] { 2.5, 0, 1.8 }, comps: new[] { Comp("TimelinePlayer", ("Asset", "timelines/corridor_knocks.json"), ("PlayOnAwake", false)), Sound("sfx:knock") }),
            Obj("Whisper", new[] { -3.0, -0.1, 0 }, comps: new[] { Comp("TimelinePlayer", ("Asset", "timelines/corridor_whisper.json"), ("PlayOnAwake", false)), Sound("sfx:whisper") }),
            Obj("Slam", new[] { 12.5, -0.6, 1.6 }, comps: new[] { Comp("TimelinePlayer", ("Asset", "timelines/corridor_slam.json"), ("PlayOnAwake", false)), Sound("sfx:slam") }));
    }

    /// <summary>Instances written with the kit's helper name their prefab under kit/; these are the poltergeist's own.</summary>
    static void Fix(JsonNode? node)
    {
        if (node is JsonObject o)
        {
            if ((string?)o["prefab"] is { } p && p.StartsWith("prefabs/kit/../", StringComparison.Ordinal)) o["prefab"] = "prefabs/" + p["prefabs/kit/../".Length..];
            foreach (var kv in o.ToList()) Fix(kv.Value);
        }
        else if (node is JsonArray a) foreach (var x in a) Fix(x);
    }

    // ------------------------------------------------------------------ the upper floor (13)

    public static void Upper(List<JsonObject> o)
    {
        // The bath collides only while the player squeezes the right index trigger.
        Override(Find(o, "Bathroom_Bath"), "", Add(Comp("Rigidbody", ("Mass", 90))), Add(Comp("Active_Physics_bath", ("mycontroller", "Right"))));

        // A wardrobe by the bathroom's north wall stands ajar, swings open as the player comes in, slams by the bath.
        o.Add(Obj("Bathroom_Wardrobe_Body", new[] { 12.2, U, 39.6 }, children: new[] {
            Board("Back", 0, 1.05, 0.27, 1.24, 2.1, 0.04, "dark_wood"), Board("Side_W", -0.6, 1.05, 0, 0.04, 2.1, 0.58, "dark_wood"),
            Board("Side_E", 0.6, 1.05, 0, 0.04, 2.1, 0.58, "dark_wood"), Board("Top", 0, 2.08, 0, 1.24, 0.04, 0.58, "dark_wood"),
            Board("Bottom", 0, 0.06, 0, 1.24, 0.04, 0.58, "dark_wood") }));
        o.Add(Obj("Bathroom_Wardrobe", new[] { 11.6, U, 39.3 }, comps: new[] { Comp("Animator", ("Controller", "anim/rnd_door.json")), Sound("sfx:slam") },
            children: new[] { Obj("Leaf", scale: new[] { 1.09, 0.9, 1 }, comps: new[] {
                Comp("MeshRenderer", ("Mesh", "meshes/door_leaf.json"), ("SharedMaterial", "mat:dark_wood")),
                Comp("BoxCollider", ("Size", V(1.1, 2.3, 0.05)), ("Center", V(0.55, 1.15, 0))) }) },
            comment: "The wardrobe's door: its start pose and its swing are drawn (Vey_Rnd_Open)."));
        o.Add(Trigger("Bathroom_Wardrobe_Opener", 10.9, U + 1, 38, 1.4, 2, 1.6, Comp("Vey_Rnd_Open", ("anim", "Bathroom_Wardrobe"))));
        o.Add(Trigger("Bathroom_Wardrobe_Closer", 14.2, U + 1, 35.0, 2, 2, 2.2, Comp("Vey_Rnd_Open", ("closeTrigger", true), ("anim", "Bathroom_Wardrobe")),
            Comp("Vey_Story_Gate", ("onEnter", List(Call("Bathroom_Wardrobe", "AudioSource", "Play"))))));

        // The high room's drop doors: two loose leaves, their hinges long gone, shut against the outside of the opening
        // and held until the player comes near; released, nothing holds them and they fall into the garden.
        var doors = Find(o, "HighRoom_DropDoors");
        o[o.IndexOf(doors)] = Obj("HighRoom_DropDoors", new[] { 16.24, U, 28 }, children: new[] { Leaf("Left", 27.7), Leaf("Right", 28.3) },
            comment: "Two leaves in the east wall over the drop, released by HighRoom_DropDoors_Zone.");
        o.Add(Trigger("HighRoom_DropDoors_Zone", 14.7, U + 1, 28, 1.2, 2, 2.4,
            Comp("trigger_door_heightroom", ("leftdoor", "HighRoom_DropDoors/Left"), ("rightdoor", "HighRoom_DropDoors/Right"))));
    }

    static JsonObject Leaf(string name, double z)
    {
        var comps = new[] {
            Comp("MeshRenderer", ("Mesh", "mesh:box:0.06,2.3,0.58"), ("SharedMaterial", "mat:dark_wood")),
            Comp("BoxCollider", ("Size", V(0.06, 2.3, 0.58))),
            // leaning outward, so gravity takes it over the drop once it is let go
            Comp("Rigidbody", ("Mass", 25), ("IsKinematic", true), ("centerOfMass", V(0.15, 0, 0)), ("explicitCenterOfMass", true)) };
        return Obj(name, new[] { 0.0, 1.16, z - 28 }, comps: comps);
    }

    // ------------------------------------------------------------------ the cellar (9)

    public static void Cellar(List<JsonObject> o)
    {
        // The maze: every layout's walls start off; one layout is switched on a second after load.
        var layouts = new List<string[]>();
        for (int i = 1; i <= 3; i++)
        {
            var layout = Find(o, $"Maze_Layout_{i}");
            layout.Remove("active");
            var pieces = ((JsonArray)layout["children"]!).OfType<JsonObject>().ToList();
            foreach (var p in pieces) p["active"] = false;
            layouts.Add(pieces.Select(p => $"Maze_Layout_{i}/{(string)p["name"]!}").ToArray());
        }
        // a candle on a barrel at the maze's mouth, so the layout drawn can be made out before the flashlight finds it
        o.Add(Inst("barrel", "Cellar_Maze_Barrel", -4.4, C, 38.3));
        o.Add(Inst("candle", "Cellar_Maze_Candle", -4.4, C + 0.9, 38.3));
        o.Add(Obj("Cellar_Maze", comps: new[] { Comp("Vey_Labyrint_RND", ("LabyrintA", Names(layouts[0])), ("LabyrintB", Names(layouts[1])), ("LabyrintC", Names(layouts[2]))) }));

        // The bat window: three seconds after load the creatures' bat rig (Bat_Window_1, with its window, flock and
        // sound) takes one of the two north windows; the plain window there and its moonlight go. Each plain window
        // sits in a frame object at the place a bat window takes (the window's middle, facing in), so the rig lands
        // where it was made to stand. The west window turns the other way, so it is left out of the draw.
        var plain = new List<string>();
        var moon = new List<string>();
        foreach (var (n, x) in new[] { ("1", -6.0), ("2", 4.0) })
        {
            var window = Find(o, $"Cellar_Window_{n}");
            o.Remove(window);
            window["position"] = V(0, -0.35, 0.07);
            window["rotation"] = V(0, 180, 0);
            o.Add(Obj($"Cellar_Plain_Window_{n}", new[] { x, C + 2.85, 43.85 }, new[] { 0.0, 180, 0 }, children: new[] { window }));
            o.Add(PointLight($"Cellar_Window_{n}_Moon", x, C + 2.6, 43.5, "#5868A0", 0.25, 3));
            plain.Add($"Cellar_Plain_Window_{n}");
            moon.Add($"Cellar_Window_{n}_Moon");
        }
        o.Add(Obj("Cellar_Bat_Placement", comps: new[] {
            Comp("Vey_Placement_Trigger_RND", ("Batrig", "Bat_Window_1"), ("Static_window", Names(plain.ToArray())), ("BatWindow", Names(moon.ToArray()))) }));

        // A crate on a pillar's shelf tips off in front of the player on the way to the exit.
        o.Add(Slab("wall", "Cellar_Pillar_Shelf", 7.5, C + 2.18, 30.5, 0.5, 0.04, 0.4, "dark_wood"));
        o.Add(Board("Cellar_Shelf_Crate", 7.5, C + 2.41, 30.78, 0.42, 0.42, 0.42, "dark_wood"));
        Override(Find(o, "Cellar_Shelf_Crate"), "", Add(Comp("Rigidbody", ("Mass", 8), ("IsKinematic", true))), Add(Sound("sfx:thud")));
        o.Add(Trigger("Cellar_Crate_Zone", 7.5, C + 1, 31.6, 3, 2, 1.2, Comp("active_rb", ("rb", "Cellar_Shelf_Crate"))));
    }
}
