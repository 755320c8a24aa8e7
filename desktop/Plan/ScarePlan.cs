using System.Text.Json.Nodes;
using static Manor.Desktop.Plan.PlanKit;

namespace Manor.Desktop.Plan;

/// <summary>
/// The story's trigger and gaze scares, laid into the manor's rooms: the garden gate that opens and slams, the
/// porch's knock puzzle, the hall's waking chandelier and the cellar door that bursts when looked at, the west
/// corridor's faces, stretching, closing in, vanishing and gaze targets, and the library's poltergeist. Each part
/// adds its objects to the room's list and fits the room's own named anchors and doors with their scares.
/// Scare volumes sit on layer 2 and gaze targets on layer 10, so the head ray (walls on layer 0 plus layer 10)
/// meets neither the scare volumes nor what they hide.
/// </summary>
internal static class ScarePlan
{
    public const int VolumeLayer = 2, GazeLayer = 10;
    /// <summary>What the head ray sees: the default layer (walls, furniture) and the gaze targets.</summary>
    public const int GazeMask = 1 | (1 << GazeLayer);

    // ------------------------------------------------------------------ helpers

    static JsonObject Named(List<JsonObject> o, string name) =>
        o.FirstOrDefault(x => (string?)x["name"] == name) ?? throw new InvalidOperationException($"the plan has no object '{name}' for its scare");

    /// <summary>Puts an object in the place of the named one (an anchor or a door the scare replaces).</summary>
    static void Replace(List<JsonObject> o, string name, JsonObject with) => o[o.IndexOf(Named(o, name))] = with;

    static double[] Pos(JsonObject x) => ((JsonArray)x["position"]!).Select(v => (double)v!).ToArray();

    static double Yaw(JsonObject x) => x["rotation"] is JsonArray r ? (double)r[1]! : 0;

    /// <summary>An instance of a scare prefab (content/prefabs/scares); overrides as in <see cref="PlanKit.Inst"/>.</summary>
    static JsonObject Scare(string prefab, string name, double x, double y, double z, double yaw = 0,
        params (string path, string type, (string, JsonNode?)[] fields)[] overrides)
    {
        var inst = Inst(prefab, name, x, y, z, yaw, overrides: overrides);
        inst["prefab"] = "prefabs/scares/" + prefab;
        return inst;
    }

    static JsonObject Device(string prefab, string name, double x, double y, double z, double yaw = 0,
        params (string path, string type, (string, JsonNode?)[] fields)[] overrides)
    {
        var inst = Inst(prefab, name, x, y, z, yaw, overrides: overrides);
        inst["prefab"] = "prefabs/" + prefab;
        return inst;
    }

    /// <summary>Adds component overrides (a "+Type" adds the component) to a kit instance already in the plan.</summary>
    static void Fit(JsonObject inst, string path, string type, params (string, JsonNode?)[] fields)
    {
        if (inst["overrides"] is not JsonArray list) inst["overrides"] = list = new JsonArray();
        var entry = list.OfType<JsonObject>().FirstOrDefault(e => (string?)e["path"] == path);
        if (entry == null) list.Add(entry = new JsonObject { ["path"] = path, ["components"] = new JsonArray() });
        var comps = (JsonArray)entry["components"]!;
        bool add = type.StartsWith('+');
        var name = add ? type[1..] : type;
        var existing = comps.OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == name && (c["add"] != null) == add);
        if (existing != null && fields.Length > 0)
        {
            if (existing["fields"] is not JsonObject f) existing["fields"] = f = new JsonObject();
            foreach (var (n, v) in fields) f[n] = v?.DeepClone();
        }
        else if (existing == null)
        {
            var c = Comp(name, fields);
            if (add) c["add"] = true;
            comps.Add(c);
        }
    }

    /// <summary>A scare volume: a trigger box on the scare layer with its behaviours.</summary>
    static JsonObject Volume(string name, double cx, double cy, double cz, double sx, double sy, double sz, params JsonObject[] comps)
    {
        var t = Trigger(name, cx, cy, cz, sx, sy, sz, comps);
        t["layer"] = VolumeLayer;
        return t;
    }

    static JsonObject Sound(string? clip = null, bool play = false, bool loop = false, double volume = 1, double blend = 1)
    {
        var f = new List<(string, JsonNode?)> { ("PlayOnAwake", play), ("Loop", loop), ("Volume", volume), ("SpatialBlend", blend) };
        if (clip != null) f.Add(("Clip", clip));
        return Comp("AudioSource", f.ToArray());
    }

    static JsonObject Timeline(string asset) => Comp("TimelinePlayer", ("Asset", asset), ("PlayOnAwake", false));

    /// <summary>Fits a kit door (locked, so its own approach swing stays out of it) with a state machine and a sound.</summary>
    static void Animate(JsonObject door, string controller, string clip)
    {
        Fit(door, "", "Vey_Story_Door", ("locked", true));
        Fit(door, "", "+Animator", ("Controller", controller));
        Fit(door, "", "+AudioSource", ("PlayOnAwake", false), ("Loop", false), ("SpatialBlend", 1.0), ("Clip", clip));
    }

    static JsonObject Face(JsonObject anchor, string timeline)
    {
        var p = Pos(anchor);
        return Scare("face", (string)anchor["name"]!, p[0], p[1], p[2], Yaw(anchor),
            ("", "TimelinePlayer", new (string, JsonNode?)[] { ("Asset", timeline) }));
    }

    // ------------------------------------------------------------------ the grounds and the porch (story scene)

    public static void Story(List<JsonObject> o)
    {
        // The garden gate: it swings open as the player walks up and slams shut once the player is through.
        var gate = Named(o, "Garden_Gate");
        gate["components"] = new JsonArray(Comp("Animator", ("Controller", "anim/garden_gate.json")), Sound());
        gate["comment"] = "Opens as the player walks up (Gate_Open_Zone), slams behind the player (Gate_Slam_Zone).";
        foreach (var leaf in ((JsonArray)gate["children"]!).OfType<JsonObject>())
            leaf["components"] = new JsonArray(((JsonArray)leaf["components"]!).OfType<JsonObject>()
                .Where(c => (string?)c["type"] == "MeshRenderer" || ((string?)c["type"] == "BoxCollider" && c["fields"]?["IsTrigger"] == null))
                .Select(c => c.DeepClone()).ToArray());
        o.Add(Volume("Gate_Open_Zone", 0, 1.2, -1.6, 4, 2.4, 2,
            Comp("opengate_temp", ("gateanim", "Garden_Gate"), ("gatesound", "Garden_Gate"), ("gateclip", "sfx:creak"), ("openclose", true))));
        o.Add(Volume("Gate_Slam_Zone", 0, 1.2, 5.5, 4.4, 2.4, 1,
            Comp("opengate_temp", ("gateanim", "Garden_Gate"), ("gatesound", "Garden_Gate"), ("gateclip", "sfx:slam"), ("openclose", false))));

        // The porch: the knocker on the door's right-hand post (the leaf swings into the house), the ivy over the
        // door, and the front door itself, which only the knocks open.
        var door = Named(o, "Front_Door");
        Animate(door, "anim/front_door.json", "sfx:creak");
        var knock = Named(o, "Porch_Knocker");
        var kp = Pos(knock);
        Replace(o, "Porch_Knocker", Device("Knocker", "Porch_Knocker", 0.86, kp[1], 19.76, 0,
            ("Hinge/Ring", "KinoraKnocker", new (string, JsonNode?)[] { ("KnockedEvent", List(Call("Porch_Knocker/Hinge/Ring", "knocker_HIT", "KnockerHited"))) }),
            ("Hinge/Ring", "+knocker_HIT", new (string, JsonNode?)[] { ("knockerHitClip", "sfx:knock") })));
        var ivy = Named(o, "Porch_Ivy");
        Replace(o, "Porch_Ivy", Scare("porch_ivy", "Porch_Ivy", 0, 0, Pos(ivy)[2], 0,
            ("", "knocked3times", new (string, JsonNode?)[] { ("KnockerScript", "Porch_Knocker/Hinge/Ring"), ("gateanim", "Front_Door"), ("gatesound", "Front_Door") }),
            ("", "Vine_knock", new (string, JsonNode?)[] { ("KnockerScript", "Porch_Knocker/Hinge/Ring") })));
        Named(o, "Porch_Puzzle_Zone")["comment"] = "The porch where the player knocks; the ivy's shrink zone covers it once the third knock is made.";
    }

    // ------------------------------------------------------------------ the entrance hall (8)

    public static void Hall(List<JsonObject> o)
    {
        // Walking in wakes the hall: a low drone, and from then on the chandelier swings when passed under.
        o.Add(Volume("Hall_Active_Zone", 0, 1.5, 23.3, 5, 3, 0.8,
            Comp("active_trigger", ("myTrigger", "Hall_Chandelier_Zone"), ("music", "Hall_Active_Zone")), Sound("sfx:drone", volume: 0.55, blend: 0)));
        o.Add(Volume("Hall_Chandelier_Zone", 0, 1.5, 26, 4, 3, 2.4,
            Comp("Timeline_Trigger", ("timeline", "Hall_Chandelier_Zone"), ("AsTrigger", true)), Timeline("timelines/hall_chandelier_swing.json"), Sound(blend: 0)));

        // The cellar door: a heartbeat behind it, and the first look at it from the hall bursts it ajar.
        Fit(Named(o, "Hall_CellarDoor"), "", "+Animator", ("Controller", "anim/cellar_door.json"));
        o.Add(Obj("Hall_CellarDoor_Hum", new[] { -4.0, 1.2, 31.7 }, comps: new[] { Sound("sfx:heartbeat", play: true, loop: true, volume: 0.7), Comp("final_scary_doorsOpen", ("anim", "Hall_CellarDoor")) },
            comment: "The heartbeat behind the cellar door; its Destroy hook, called by the hall's gaze volume, bursts the door ajar and stills it."));
        var target = Obj("Hall_Gaze_CellarDoor", new[] { -4.0, 1.3, 31.8 }, tag: "AnimEvent", comps: new[] { Comp("BoxCollider", ("IsTrigger", true), ("Size", V(1.1, 2.2, 0.1))) });
        target["layer"] = GazeLayer;
        o.Add(target);
        o.Add(Volume("Hall_Gaze_Zone", 0, 1.5, 26.6, 11.6, 3, 10.8,
            Comp("RayCast_EventManager_Events", ("rayMask", GazeMask), ("HitEvent", List(Call("Hall_CellarDoor_Hum", "final_scary_doorsOpen", "Destroy"))))));
    }

    // ------------------------------------------------------------------ the west corridor (11)

    public static void Corridor(List<JsonObject> o)
    {
        // Corridor A, walked north from the hall's west door.
        // A laughing face behind the first closet door, which creaks open and slams again.
        var d1 = Named(o, "Corridor_SideDoor_1");
        Animate(d1, "anim/side_door.json", "sfx:creak");
        Replace(o, "Corridor_Face_1", Face(Named(o, "Corridor_Face_1"), "timelines/face_laugh.json"));
        o.Add(Volume("Corridor_Face_1_Zone", -7.5, 1.6, 24.1, 3, 3.2, 0.8,
            Comp("open_door", ("Anim", "Corridor_SideDoor_1"), ("doorsound", "Corridor_SideDoor_1")),
            Comp("Timeline_Trigger", ("timeline", "Corridor_Face_1"), ("AsTrigger", true))));
        o.Add(Volume("Corridor_Face_1_Slam", -7.5, 1.6, 27.6, 3, 3.2, 0.6,
            Comp("close_door", ("Anim", "Corridor_SideDoor_1"), ("doorsound", "Corridor_Face_1_Slam")), Sound("sfx:slam")));
        o.Add(Scare("cobweb", "Corridor_Cobweb", -7.5, 0, 26.4));

        // The second closet has a real door: open it a crack and a face lunges out screaming.
        var d2 = Named(o, "Corridor_SideDoor_2");
        var p2 = Pos(d2);
        Replace(o, "Corridor_SideDoor_2", Device("HingedDoor", "Corridor_SideDoor_2", -9, 0, 29.45, 90));
        Replace(o, "Corridor_Face_2", Face(Named(o, "Corridor_Face_2"), "timelines/face_scream.json"));
        o.Add(Obj("Corridor_SideDoor_2_Watch", new[] { -9.0, 1, p2[2] }, comps: new[] { Comp("Vey_Door_Opening_Trigger",
            ("timelines", Names("Corridor_Face_2")), ("pointA", "Corridor_SideDoor_2/Leaf/Panel"), ("pointB", "Corridor_SideDoor_2/Jamb_Latch")) }));

        // Eyes open in the west wall when looked at (or when walked past without a look).
        var g1 = Named(o, "Corridor_Gaze_1");
        var gp = Pos(g1);
        // On the wall's inner face (the anchor marks the wall's middle).
        Replace(o, "Corridor_Gaze_1", Scare("gaze_eyes", "Corridor_Gaze_1", -8.79, gp[1], gp[2], 90));
        o.Add(Volume("Corridor_Gaze_Zone_A", -7.5, 1.6, 27.5, 3, 3.2, 9, Comp("RayCast_EventManager", ("rayMask", GazeMask))));
        o.Add(Volume("Corridor_Gaze_1_Safe", -7.5, 1.6, 32.6, 3, 3.2, 0.5, Comp("safe_trigger_ray", ("safetrigger", "Corridor_Gaze_1"))));

        // Further on, the corridor stretches away in three pulls (the zone moved to the corridor's far half).
        o.Add(Scare("corridor_stretch_shell", "Corridor_StretchShell", -7.5, 0, 23.2));
        var stretch = Named(o, "Corridor_Stretch_Zone");
        stretch["position"] = V(-7.5, 1.6, 30.8);
        stretch["layer"] = VolumeLayer;
        var sc = (JsonArray)stretch["components"]!;
        ((JsonObject)sc[0]!)["fields"]!["Size"] = V(3, 3.2, 1.2);
        sc.Add(Comp("Stretch_triggers", ("Anim", "Corridor_StretchShell"), ("AudioClip", "sfx:whoosh"),
            ("stretchA", true), ("stretchB", true), ("stretchC", true), ("Startseg", "Corridor_Stretch_Far")));
        sc.Add(Sound(blend: 0));
        o.Add(Obj("Corridor_Stretch_Far", new[] { -7.5, 1.3, 33.4 }, comps: new[] { Comp("Light", ("Type", "Point"), ("Color", "#FF8A40"), ("Intensity", 0.8), ("Range", 3.5)) },
            comment: "A far candle-glow that comes on at the second pull, when the corridor's end seems to run away."));

        // The pair of doors: the standing one creaks open, then is gone with a slam, leaving the broken one on the
        // floor. The zone and the wedge at the door's foot go a moment later (Door_Stop_Distance).
        Animate(Named(o, "Corridor_DoorPair_Standing"), "anim/side_door.json", "sfx:creak");
        o.Add(Obj("Corridor_DoorPair_Swap", new[] { -8.6, 1.2, 33 }, comps: new[] {
            Comp("swapdoors", ("doorzoom", "Corridor_DoorPair_Standing")), Timeline("timelines/doorpair_swap.json"), Sound() }));
        var pair = Volume("Corridor_DoorPair_Zone", -7.5, 1.6, 32.2, 3, 3.2, 0.6,
            Comp("open_door", ("Anim", "Corridor_DoorPair_Standing"), ("doorsound", "Corridor_DoorPair_Standing")),
            Comp("Timeline_Trigger", ("timeline", "Corridor_DoorPair_Swap"), ("AsTrigger", true)),
            Comp("Door_Stop_Distance"));
        pair["children"] = new JsonArray(Obj("Wedge", new[] { -1.2, -1.55, 0.8 }, rot: new[] { 0.0, 0, 12 }, comps: new[] {
            Comp("MeshRenderer", ("Mesh", "mesh:box:0.25,0.08,0.12"), ("SharedMaterial", "mat:dark_wood")) }));
        o.Add(pair);

        // Corridor B, walked east from the corner: what lies behind goes.
        o.Add(Volume("Corridor_Corner_Behind", -7.5, 1.6, 35.5, 3, 3.2, 2.6, Comp("Destroy_Behind", ("DestroyMe", "Corridor_StretchShell"))));
        o.Add(Scare("corridor_shrink_shell", "Corridor_ShrinkShell", 0.6, 0, 35.5));
        o.Add(Volume("Corridor_Shrink_Zone", -4.6, 1.6, 35.5, 0.8, 3.2, 3, Comp("shrink_corridor", ("shrink", "Corridor_ShrinkShell"), ("AnimVsTimeline", false))));

        // A face bursts screaming out of the third closet as the walls close in.
        Animate(Named(o, "Corridor_SideDoor_3"), "anim/side_door_north.json", "sfx:creak");
        Replace(o, "Corridor_Face_3", Face(Named(o, "Corridor_Face_3"), "timelines/face_scream.json"));
        o.Add(Volume("Corridor_Face_3_Zone", -3.2, 1.6, 35.5, 0.8, 3.2, 3,
            Comp("open_door", ("Anim", "Corridor_SideDoor_3"), ("doorsound", "Corridor_SideDoor_3")),
            Comp("Timeline_Trigger", ("timeline", "Corridor_Face_3"), ("AsTrigger", true))));
        o.Add(Volume("Corridor_Face_3_Slam", 0.4, 1.6, 35.5, 0.6, 3.2, 3,
            Comp("close_door", ("Anim", "Corridor_SideDoor_3"), ("doorsound", "Corridor_Face_3_Slam")), Sound("sfx:slam")));

        // Handprints spread over the north wall when looked at.
        var g2 = Named(o, "Corridor_Gaze_2");
        var g2p = Pos(g2);
        Replace(o, "Corridor_Gaze_2", Scare("gaze_hands", "Corridor_Gaze_2", g2p[0], g2p[1], 36.79, 180));
        o.Add(Volume("Corridor_Gaze_Zone_B", 2, 1.6, 35.5, 12, 3.2, 3, Comp("RayCast_EventManager", ("rayMask", GazeMask))));

        // The rush: the corridor behind the player goes dark and gone, and the dark comes after the player.
        o.Add(Scare("rush_dark", "Corridor_Rush_Dark", -6.4, 0, 35.5));
        var rush = Named(o, "Corridor_Rush_Zone");
        rush["position"] = V(6.2, 1.6, 35.5);
        rush["layer"] = VolumeLayer;
        var rc = (JsonArray)rush["components"]!;
        ((JsonObject)rc[0]!)["fields"]!["Size"] = V(1, 3.2, 3);
        rc.Add(Comp("Destroy_rush_corridor", ("corridorA", "CorridorA_Runner"), ("corridorB", "Corridor_Candle_2"), ("roomA", "Corridor_Rush_Dark")));
        rc.Add(Comp("shrink_corridor", ("timeline", "Corridor_Rush_Zone"), ("AnimVsTimeline", true)));
        rc.Add(Timeline("timelines/corridor_rush.json"));
        o.Add(Volume("Corridor_Destroy_Behind", 9.4, 1.6, 35.5, 0.6, 3.2, 3, Comp("Vey_Destroy_Behind", ("Room", "Corridor_ShrinkShell"))));
    }

    // ------------------------------------------------------------------ the library (12)

    public static void Library(List<JsonObject> o)
    {
        // Walking in from the corridor wakes the poltergeist room: a drone, a chair that whirls when passed and
        // stops when passed again, and the chess pieces setting off across their board.
        o.Add(Volume("Library_Poltergeist_Zone", 10, 1.2, 33.1, 1.6, 2.4, 0.8, Comp("active_poltergeist_manager", ("poltergeistroommanager", "Library_Poltergeist"))));
        var board = Pos(Named(o, "Library_ChessBoard"));
        double bx = board[0], by = board[1] + 0.01, bz = board[2];
        var squares = new[] { (-0.18, -0.18), (0.06, -0.18), (0.06, 0.06), (0.18, 0.18), (-0.06, 0.18), (-0.18, -0.06) };
        JsonObject Piece(int i, int offset)
        {
            var way = Enumerable.Range(0, squares.Length).Select(k => squares[(k + offset) % squares.Length]).ToArray();
            return Obj($"Chess_Piece_{i}", comps: new[] { Comp("Vey_waypoint_CHESS", ("Statue", $"Library_Poltergeist/Chess_Piece_{i}/Statue"),
                    ("waypoint", Names(way.Select((_, k) => $"Library_Poltergeist/Chess_Piece_{i}/Square_{k + 1}").ToArray())), ("movespeed", 0.12), ("hold", 1.2)) },
                children: new[] { Obj("Statue", new[] { bx, by, bz }, children: new[] {
                        Obj("Base", new[] { 0.0, 0.02, 0 }, comps: new[] { Comp("MeshRenderer", ("Mesh", "mesh:cylinder"), ("SharedMaterial", i == 1 ? "mat:marble" : "mat:iron")) }, scale: new[] { 0.05, 0.02, 0.05 }),
                        Obj("Body", new[] { 0.0, 0.07, 0 }, comps: new[] { Comp("MeshRenderer", ("Mesh", "mesh:cylinder"), ("SharedMaterial", i == 1 ? "mat:marble" : "mat:iron")) }, scale: new[] { 0.03, 0.05, 0.03 }),
                        Obj("Head", new[] { 0.0, 0.13, 0 }, comps: new[] { Comp("MeshRenderer", ("Mesh", "mesh:sphere"), ("SharedMaterial", i == 1 ? "mat:marble" : "mat:iron")) }, scale: new[] { 0.04, 0.04, 0.04 }) }) }
                    .Concat(way.Select((s, k) => Obj($"Square_{k + 1}", new[] { bx + s.Item1, by, bz + s.Item2 }))));
        }
        o.Add(Obj("Library_Poltergeist", active: false, comps: new[] { Sound("sfx:drone", play: true, loop: true, volume: 0.5, blend: 0) },
            children: new[] {
                Scare("spinner_chair", "Library_SpinnerChair", 8.1, 0, 25.2, 30),
                Volume("Library_Spin_Start", 8.4, 1.2, 27.8, 3.6, 2.4, 0.8, Comp("call_animator_spinning_Start", ("Anim", "Library_Poltergeist/Library_SpinnerChair"))),
                Volume("Library_Spin_End", 7.4, 1.2, 26, 1.6, 2.4, 3.2, Comp("call_animator_spinning_End", ("Anim", "Library_Poltergeist/Library_SpinnerChair"))),
                Volume("Library_Chess_Zone", 8.8, 1.2, 31.6, 2.4, 2.4, 1.2, Comp("vey_active_object_array",
                    ("RTs", Names("Library_Poltergeist/Chess_Piece_1", "Library_Poltergeist/Chess_Piece_2")))),
                Piece(1, 0), Piece(2, 3) },
            comment: "The poltergeist room, asleep until the player walks in from the corridor."));
    }
}
