using System.Text.Json.Nodes;
using static Manor.Desktop.Plan.PlanKit;

namespace Manor.Desktop.Plan;

/// <summary>
/// The manor's creatures and restless things, placed at the anchors the room plan leaves for them: the raven on
/// the gate post, the moon's halo and a wisp drifting off the graves; clock hands, pendulums and the hall's
/// drone; the walking chessmen, a floating candle and the clutter that bursts in the library; balloons, watchers
/// and a hanging sign in the dolls wing; the bats behind a cellar window, the insects, the rat, the apparitions
/// and another sign in the cellar. Most go in as children of their anchors, so an anchor moved moves its creature.
/// </summary>
internal static class CreaturePlan
{
    const double C = -5, U = 5;

    public static ManorPlan.SceneDoc[] Fill(ManorPlan.SceneDoc[] docs)
    {
        foreach (var d in docs)
            switch (d.File)
            {
                case "scenes/story.json": Grounds(d.Objects); break;
                case "scenes/manor_hall.json": Hall(d.Objects); break;
                case "scenes/manor_library.json": Library(d.Objects); break;
                case "scenes/manor_dolls_wing.json": DollsWing(d.Objects); break;
                case "scenes/manor_cellar.json": Cellar(d.Objects); break;
            }
        return docs;
    }

    // ------------------------------------------------------------------ helpers

    static JsonObject Find(List<JsonObject> objects, string name) =>
        objects.LastOrDefault(o => (string?)o["name"] == name) ?? throw new InvalidOperationException($"the manor plan has no '{name}' to place a creature at");

    static void Child(JsonObject parent, JsonObject child)
    {
        if (parent["children"] is not JsonArray a) parent["children"] = a = new JsonArray();
        a.Add(child);
    }

    /// <summary>An instance of a creature prefab; overrides are (path below the root, component type, fields), "+Type" adding one.</summary>
    static JsonObject Creature(string prefab, string name, double[]? pos = null, double[]? rot = null, double[]? scale = null, bool? active = null,
        params (string path, string type, (string, JsonNode?)[] fields)[] overrides)
    {
        var o = Inst(prefab, name, 0, 0, 0, rot: rot, scale: scale, active: active, overrides: overrides);
        o["prefab"] = "prefabs/creatures/" + prefab;
        if (pos != null) o["position"] = V(pos); else o.Remove("position");
        return o;
    }

    static (string, JsonNode?) F(string name, JsonNode? value) => (name, value);

    static JsonObject Mesh(string mesh, string material) => Comp("MeshRenderer", ("Mesh", mesh), ("SharedMaterial", "mat:" + material));

    /// <summary>Adds components to a kit instance the room plan made (its root's overrides).</summary>
    static void AddToInstance(JsonObject instance, params JsonObject[] comps)
    {
        if (instance["overrides"] is not JsonArray list) instance["overrides"] = list = new JsonArray();
        var entry = list.OfType<JsonObject>().FirstOrDefault(e => (string?)e["path"] == "");
        if (entry == null) list.Add(entry = new JsonObject { ["path"] = "", ["components"] = new JsonArray() });
        foreach (var c in comps)
        {
            c["add"] = true;
            ((JsonArray)entry["components"]!).Add(c);
        }
    }

    /// <summary>Position and yaw of a kit instance in the plan.</summary>
    static (double x, double y, double z, double yaw) Pose(JsonObject o)
    {
        var p = (JsonArray)o["position"]!;
        double yaw = o["rotation"] is JsonArray r ? (double)r[1]! : 0;
        return ((double)p[0]!, (double)p[1]!, (double)p[2]!, yaw);
    }

    /// <summary>A grandfather clock of the kit given hands on its dial (which faces the clock's -z) and a pendulum that swings.</summary>
    static void ClockWork(List<JsonObject> o, string clock)
    {
        var inst = Find(o, clock);
        var (x, y, z, yaw) = Pose(inst);
        double r = yaw * Math.PI / 180;
        // The dial's middle, just in front of its face: (0, 1.82, -0.172) in the clock's frame.
        double lx = 0, lz = -0.172;
        double wx = x + lx * Math.Cos(r) + lz * Math.Sin(r), wz = z - lx * Math.Sin(r) + lz * Math.Cos(r);
        o.Add(Creature("clock_hands", clock + "_Hands", new[] { wx, y + 1.82, wz }, rot: new[] { 0, yaw, 0 }));
        AddToInstance(inst,
            Comp("Animation", ("Clip", "anim/creatures/pendulum_swing.json"), ("PlayAutomatically", true)),
            Comp("animSpeed", ("s", 0.5), ("clipName", "pendulum_swing")));
    }

    // ------------------------------------------------------------------ the grounds

    static void Grounds(List<JsonObject> o)
    {
        // It faces the lane the player comes up, and flies off over their head.
        Child(Find(o, "Raven_GatePost"), Creature("raven", "Raven", rot: new[] { 0, 165.0, 0 }));
        // What disturbs the raven: a small "Fly" sphere glued to the player's head, so a player who walks up to the
        // gate sends it off (the raven's trigger reaches 3.7 m from the post: 2.3 m at its scale of 1.6).
        o.Add(Obj("Raven_Fright", tag: "Fly", comps: new[] {
            Comp("SphereCollider", ("IsTrigger", true), ("Radius", 0.3)),
            Comp("Rigidbody", ("IsKinematic", true), ("UseGravity", false)),
            Comp("folow_transform", ("targetA", "KinoraPlayerController/OVRPlayerController/TrackingSpace/CenterEyeAnchor")) },
            comment: "Follows the player's head at every physics step; the raven on the gate post takes off when it comes near."));
        // A tester's places (--spawn): facing the raven from outside its reach; inside the cellar's bat zone, facing
        // the windows; by the swarm at the pillars.
        o.Add(Obj("Spawn_raven", new[] { -0.2, 0, -3.9 }, new[] { 0, -20.0, 0 }, comps: new[] { Comp("Vey_Spawn_Point", ("spawnName", "raven"), ("scenes", Ints())) }));
        foreach (var (name, x, z, yaw) in new[] { ("bats", 0.0, 38.4, -16.0), ("insects", 5.0, 33.6, 190.0) })
            o.Add(Obj("Spawn_" + name, new[] { x, C, z }, new[] { 0, yaw, 0 }, comps: new[] { Comp("Vey_Spawn_Point",
                ("spawnName", name), ("scenes", Ints(9)), ("onArrive", List(Call("Moonlight", "GameObject", "SetActive", false)))) }));
        var moon = Find(o, "Moon");
        var mp = (JsonArray)moon["position"]!;
        o.Add(Obj("Moon_Halo", new[] { (double)mp[0]!, (double)mp[1]!, (double)mp[2]! }, scale: new[] { 16.0, 16, 16 },
            comps: new[] { Mesh("meshes/creatures/halo.json", "moon_halo"), Comp("BillboardScript") }, comment: "A faint ring round the moon, always turned to the player."));
        o.Add(Obj("Graves_Wisp", new[] { -14.5, 0.9, 8.2 }, scale: new[] { 0.12, 0.12, 0.12 },
            comps: new[] { Mesh("mesh:sphere", "candle_flame"), Comp("Movement", ("movementVector", V(-0.03, 0.004, 0.02))),
                Comp("Light", ("Type", "Point"), ("Color", "#7FA0FF"), ("Intensity", 0.5), ("Range", 2.5)) },
            comment: "A pale light over the graves, drifting slowly away into the dark."));
    }

    // ------------------------------------------------------------------ the hall

    static void Hall(List<JsonObject> o)
    {
        ClockWork(o, "Hall_Clock_1");
        ClockWork(o, "Hall_Clock_2");
        o.Add(Obj("Hall_Music", new[] { 0.0, 3, 27 }, comps: new[] {
            Comp("AudioSource", ("Clip", "sfx:drone"), ("Loop", true), ("PlayOnAwake", false), ("Volume", 0.35), ("SpatialBlend", 0.3)),
            Comp("Play_music", ("audioSource", "Hall_Music")) }, comment: "The hall's low drone, started with the hall."));
    }

    // ------------------------------------------------------------------ the library

    static void Library(List<JsonObject> o)
    {
        ClockWork(o, "Library_Clock");
        var anchor = Find(o, "Library_Chess_Pieces");
        // The board's 8 x 8 squares, 6 cm each; squares are named by file (a..h, along +x) and rank (1..8, along +z).
        Child(anchor, Obj("Board_Squares", new[] { 0, 0.001, 0.0 }, scale: new[] { 0.048, 1, 0.048 }, comps: new[] { Mesh("mesh:plane", "chess_board") }));
        static double[] At(string sq) => new[] { -0.21 + 0.06 * (sq[0] - 'a'), 0.002, -0.21 + 0.06 * (sq[1] - '1') };
        var squares = new List<JsonObject>();
        var paths = new[] {
            ("Knight", "knight", "chess_ebony", new[] { "g8", "f6", "d5", "f6" }),
            ("Pawn", "pawn", "chess_ivory", new[] { "e2", "e3", "e4", "e3" }),
            ("Queen", "queen", "chess_ebony", new[] { "d8", "d6", "b4", "d6" }),
            ("Bishop", "bishop", "chess_ivory", new[] { "c1", "e3", "g5", "e3" }) };
        var used = new HashSet<string>();
        foreach (var (_, _, _, route) in paths) foreach (var s in route) used.Add(s);
        var squareParent = Obj("Squares", children: used.OrderBy(s => s).Select(s => Obj("Sq_" + s, At(s))));
        Child(anchor, squareParent);
        var movers = new List<string>();
        foreach (var (name, kind, mat, route) in paths)
        {
            Child(anchor, Creature("chess_piece", "Chess_" + name, new[] { 0, 0.002, 0.0 },
                overrides: new (string, string, (string, JsonNode?)[])[] {
                    ("", "Vey_waypoint_CHESS", new[] { F("waypoint", Names(route.Select(s => "Library_Chess_Pieces/Squares/Sq_" + s).ToArray())) }),
                    ("Piece", "MeshRenderer", new[] { F("Mesh", $"meshes/creatures/chess_{kind}.json"), F("SharedMaterial", "mat:" + mat) }) }));
            if (name != "Queen") movers.Add("Library_Chess_Pieces/Chess_" + name);
        }
        // The black queen sets off alone as the player comes in from the corridor; the rest when they step up to the table.
        o.Add(Trigger("Library_Chess_Queen_Zone", 10, 1, 32.6, 2.4, 2, 1.2, Comp("Vey_waypoint_CHESS_Trigger", ("waypointscript", "Library_Chess_Pieces/Chess_Queen"))));
        // The pieces that stay put.
        foreach (var (sq, kind, mat) in new[] { ("e1", "king", "chess_ivory"), ("e8", "king", "chess_ebony"), ("a1", "rook", "chess_ivory"), ("h8", "rook", "chess_ebony"),
                     ("b7", "pawn", "chess_ebony"), ("c7", "pawn", "chess_ebony"), ("g2", "pawn", "chess_ivory"), ("h2", "pawn", "chess_ivory"), ("d1", "queen", "chess_ivory") })
            Child(anchor, Obj("Still_" + sq, At(sq), comps: new[] { Mesh($"meshes/creatures/chess_{kind}.json", mat) }));
        o.Add(Trigger("Library_Chess_Zone", 8.6, 1, 30.2, 2.0, 2, 2.6, Comp("Vey_waypoint_CHESS_Trigger_ALL", ("pieces", Names(movers.ToArray())))));

        // A candlestick floating over the side table, its flame's light glued to it.
        o.Add(Obj("Library_FloatingCandle", new[] { 9.5, 1.55, 21.2 }, comps: new[] { Mesh("meshes/candlestick.json", "brass"), Comp("Vey_Float", ("Height", 0.12), ("rotX", 0), ("rotY", 25), ("rotZ", 0)) },
            children: new[] { Obj("Flame", new[] { 0, 0.3, 0.0 }, scale: new[] { 0.02, 0.04, 0.02 }, comps: new[] { Mesh("mesh:sphere", "candle_flame") }) },
            comment: "Bobs and turns slowly in the air."));
        o.Add(Obj("Library_FloatingCandle_Light", comps: new[] {
            Comp("Light", ("Type", "Point"), ("Color", "#FFB060"), ("Intensity", 0.6), ("Range", 3.5)),
            Comp("folow_transform", ("targetA", "Library_FloatingCandle/Flame")) }));

        // The clutter on the reading table that bursts across the room when the player steps up to it.
        var clutter = Find(o, "Library_Clutter");
        var items = new List<string>();
        foreach (var (i, dx, dz, kind) in new[] { (1, -0.25, -0.2, "cup"), (2, 0.2, -0.1, "book"), (3, -0.05, 0.25, "book"), (4, 0.3, 0.3, "cup"), (5, -0.35, 0.15, "book") })
        {
            var mesh = kind == "cup" ? "mesh:cylinder" : "mesh:box:0.16,0.04,0.22";
            var size = kind == "cup" ? new[] { 0.06, 0.08, 0.06 } : new[] { 1.0, 1, 1 };
            var collider = kind == "cup" ? Comp("CapsuleCollider", ("Radius", 0.5), ("Height", 2.0)) : Comp("BoxCollider", ("Size", V(0.16, 0.04, 0.22)));
            Child(clutter, Obj($"Clutter_{i}", new[] { dx, kind == "cup" ? 0.08 : 0.02, dz }, scale: size, tag: "Clutter",
                comps: new[] { Mesh(mesh, kind == "cup" ? "porcelain" : (i % 2 == 0 ? "book_red" : "book_green")), collider, Comp("Rigidbody", ("Mass", kind == "cup" ? 0.3 : 0.6)) }));
            items.Add($"Library_Clutter/Clutter_{i}");
        }
        Child(clutter, Obj("Burst", new[] { 0, -0.05, 0.0 }, comps: new[] {
            Comp("explosionScript", ("explosionRange", 1.2), ("explosionForce", 600), ("optionalTag", "Clutter"), ("torqueForce", 0.01), ("autoActivate", false)) }));
        o.Add(Trigger("Library_Clutter_Zone", 13.2, 1, 23.6, 3, 2, 1.2, Comp("Vey_Story_Gate", ("onEnter", List(Call("Library_Clutter/Burst", "explosionScript", "exe"))))));
    }

    // ------------------------------------------------------------------ the dolls wing

    static void DollsWing(List<JsonObject> o)
    {
        Child(Find(o, "Dolls_Balloon_1"), Creature("balloon_inflating", "Balloon"));
        Child(Find(o, "Dolls_Balloon_2"), Creature("balloon_on_string", "Balloon", new[] { 0, -2.36, 0.0 }, rot: new[] { 4.0, 0, -3 }));
        Child(Find(o, "Dolls_Balloon_3"), Creature("balloon_on_string", "Balloon", new[] { 0, -2.36, 0.0 }, rot: new[] { -3.0, 0, 5 }));
        foreach (var (n, turnsBody) in new[] { ("1", false), ("2", true) })
        {
            var anchor = Find(o, "Dolls_Watcher_" + n);
            Child(anchor, Obj("Shelf", new[] { 0, -0.02, 0.0 }, comps: new[] { Mesh("mesh:box:0.44,0.04,0.34", "dark_wood") }));
            // One turns her head after the player; the other turns her whole body.
            Child(anchor, turnsBody
                ? Creature("watcher", "Watcher", overrides: new (string, string, (string, JsonNode?)[])[] {
                    ("", "looktome", new[] { F("Offset", V(0, 0, 0)) }), ("", "+Grivo_lookAT", new[] { F("damping", 0.8) }) })
                : Creature("watcher", "Watcher"));
        }
        var watcher2 = (JsonObject)((JsonArray)Find(o, "Dolls_Watcher_2")["children"]!)[1]!;
        ((JsonObject)((JsonArray)watcher2["overrides"]!)[0]!["components"]![0]!)["enabled"] = false;
        o.Add(Creature("hanging_symbol", "Dolls_Hanging_Symbol", new[] { 0, U + 3.1, 46.5 }));
    }

    // ------------------------------------------------------------------ the cellar

    static void Cellar(List<JsonObject> o)
    {
        // Bats behind the first window: the window bursts open, the light comes on, and the flock streams in over
        // the player and out of the second window. (The window is chosen at random once the manor's random
        // placement is in; until then it is always the first.)
        var window = Find(o, "Bat_Window_1");
        Child(window, Creature("bat_window", "Bat_Window", new[] { 0, -0.03, 0.03 }));
        // The path in the window's frame: +z into the cellar, +x to the window's right (the cellar's west).
        var path = new[] { ("W0", 0.0, 0.0, -1.5), ("W1", 0, 0, 0.8), ("W2", -1.5, -0.7, 2.8), ("W3", -4.5, -1.0, 4.2), ("W4", -7.5, -0.8, 4.5),
                           ("W5", -9.8, -0.4, 2.6), ("W6", -10, 0, 0.8), ("W7", -10, 0.05, -1.5) };
        var flock = new List<JsonObject> { Obj("RTR") };
        flock.AddRange(path.Select(p => Obj(p.Item1, new[] { p.Item2, p.Item3, p.Item4 })));
        flock.Add(Creature("bat", "Bat_Template", active: false));
        // The squeaks and wingbeats sit beside the flock, not in it: every active child of the flock is a waypoint.
        Child(window, Obj("Bat_Sound", new[] { -3.0, -0.6, 3.0 }, active: false, comps: new[] {
            Comp("AudioSource", ("Clip", "sfx:bats"), ("Loop", true), ("PlayOnAwake", true), ("SpatialBlend", 0.7), ("MinDistance", 4.0)),
            Comp("Animation", ("Clip", "anim/creatures/bat_sound_fade.json"), ("PlayAutomatically", true)),
            Comp("AutoDestroy") }));
        Child(window, Obj("Bat_Flock", active: false, children: flock, comps: new[] {
            Comp("simpleFlockManager", ("membersNumber", 30), ("minDelaySeconds", 0), ("maxDelaySeconds", 1.5), ("flySpeed", 5), ("spawnRange", 0.35),
                ("memberPrefabs", Names("Bat_Window_1/Bat_Flock/Bat_Template")),
                ("speedCurve", "anim/creatures/bat_speed.json")) }));
        var zone = Find(o, "Cellar_Bats_Zone");
        var comps = (JsonArray)zone["components"]!;
        comps.Add(Comp("Bat_Scary", ("Anim", "Bat_Window_1/Bat_Window"), ("windowssmash", "Bat_Window_1/Bat_Window"), ("batscarylight", "Bat_Window_1/Bat_Window/Scare_Light")));
        comps.Add(Comp("Vey_Story_Gate", ("activate", Names("Bat_Window_1/Bat_Flock", "Bat_Window_1/Bat_Sound"))));
        o.Add(Trigger("Cellar_Bats_Out", 12, C + 1, 34, 2, 2, 4, Comp("Bat_Scary_Out", ("batscarylight", "Bat_Window_1/Bat_Window/Scare_Light"))));

        // Insects: a chaotic swarm by the first pillars, and a shuttling one by the barrels (on the stronger headset only).
        Swarm(o, "Cellar_Insects_1", 40, 0, 4.5, 2.6);
        Swarm(o, "Cellar_Insects_2", 30, 1, 3.5, 3);
        o.Add(Obj("Cellar_Headset_Swap", comps: new[] { Comp("DM_swap",
            ("Quest", List(Call("Cellar_Insects_2", "GameObject", "SetActive", false))),
            ("Quest2", new JsonArray())) },
            comment: "The first Quest gets one swarm fewer."));

        // The rat, wandering by the table.
        var rat = Find(o, "Cellar_Wanderer_Path");
        Child(rat, Creature("rat", "Rat", overrides: new (string, string, (string, JsonNode?)[])[] {
            ("", "AlienMove", new[] { F("m_TopLeftBound", V(6.5, C, 31.6)), F("m_BottomRightBound", V(9.2, C, 33.6)), F("m_MinMoveTime", 1.2), F("m_MaxMoveTime", 3.5), F("m_MinWaitTime", 0.5), F("m_MaxWaitTime", 2.5) }) }));

        // Apparitions: one fades as the player nears, one bursts where the path turns for the door.
        Child(Find(o, "Cellar_Apparition_1"), Creature("shadow_fading", "Shadow", rot: new[] { 0, -30.0, 0 }));
        Child(Find(o, "Cellar_Apparition_2"), Creature("shadow_bursting", "Apparition", rot: new[] { 0, 0.0, 0 }));
        o.Add(Creature("hanging_symbol", "Cellar_Hanging_Symbol", new[] { 3.0, C + 3.45, 36.5 }));
    }

    static void Swarm(List<JsonObject> o, string anchorName, int count, int mode, double half, double halfZ)
    {
        var anchor = Find(o, anchorName);
        var p = (JsonArray)anchor["position"]!;
        double x = (double)p[0]!, y = (double)p[1]!, z = (double)p[2]!;
        var slots = new JsonArray();
        for (int i = 0; i < count; i++) slots.Add(null);
        Child(anchor, Creature("insect", "Insect_Template", active: false));
        Child(anchor, Obj("Swarm", new[] { 0, 0.01, 0.0 }, comps: new[] {
            new JsonObject { ["type"] = "Insects", ["enabled"] = false, ["fields"] = new JsonObject {
                ["TheNumberCockroach"] = count, ["Cockroach"] = slots, ["CockroachPrefab"] = anchorName + "/Insect_Template",
                ["SpeedMove"] = 0.16, ["Mode"] = mode, ["MinX"] = x - half, ["MaxX"] = x + half, ["MinZ"] = z - halfZ, ["MaxZ"] = z + halfZ,
                ["RandomSize"] = true, ["MinSize"] = 0.8, ["MaxSize"] = 1.35, ["Size"] = 1.0 } },
            Comp("AudioSource", ("Clip", "sfx:insects_skitter"), ("Loop", true), ("PlayOnAwake", true), ("SpatialBlend", 1.0), ("MinDistance", 1.0), ("MaxDistance", 9.0), ("Volume", 0.7)) }));
        Child(anchor, Obj("Wake", new[] { 0, 1.0, 0 }, comps: new[] {
            Comp("BoxCollider", ("IsTrigger", true), ("Size", V(2 * half + 1, 2, 2 * halfZ + 1))),
            Comp("InsetCollider", ("_Insects", anchorName + "/Swarm"), ("OnInsectsTrigger", true), ("NameTagPlayer", "Player")) }));
    }
}
