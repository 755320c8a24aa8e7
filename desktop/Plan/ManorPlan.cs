/*
 * Lays out the whole manor as lists of JSON objects, one SceneDoc for each streamed scene, with
 * every position written out in world metres. Scenes builds the seven documents and passes them to
 * CreaturePlan.Fill, which finds anchors by name and puts creatures on them. Each scene method
 * adds its rooms, doors, furniture, triggers and anchors to one list, then adds the pieces of the
 * other plans, and wraps the list with a file name and a comment. The helpers at the top turn a
 * doorway's centre and yaw into the pose and overrides that a prefab needs. Objects are tied
 * together by name, across scenes too, so a rename must be carried through every plan.
 */
using System.Text.Json.Nodes;
using static Manor.Desktop.Plan.PlanKit;

namespace Manor.Desktop.Plan;

/// <summary>
/// The manor's room plan: every streamed part of the story as a list of kit pieces, written to the scene files
/// by <see cref="PlanFiles"/>. World layout (metres, y up, +z north): the garden gate at the origin, the front door
/// at z = 20, the house from x = -12 to 16 and z = 20 to 50; the ground floor at y = 0, the upper floor at y = 5,
/// the cellar at y = -5. The generated files say in their comments which part is which.
/// </summary>
internal static class ManorPlan
{
    /// <summary>
    /// The scene numbers that Stream volumes, spawn points and the library's unload trigger put
    /// into the JSON. They must agree with the build indices, which the scene comments below repeat
    /// in words.
    /// </summary>
    public const int Story = 3, Hall = 8, Cellar = 9, ReturnToMenu = 10, Corridor = 11, Library = 12, Upper = 13, Dolls = 14;
    /// <summary>
    /// Floor heights of the upper storey and the cellar. Heights in those scenes are written as U
    /// or C plus the height above that floor, so U + 0.76 is a table top upstairs at y = 5.76.
    /// </summary>
    const double U = 5, C = -5;

    /// <summary>
    /// File is more than a destination: CreaturePlan.Fill switches on this exact path to decide
    /// which creatures to add, and a document whose path it does not list passes through unchanged.
    /// Objects is a mutable list, and Fill adds to it after the scene method has returned.
    /// </summary>
    public sealed record SceneDoc(string File, string Name, string Comment, List<JsonObject> Objects);

    /// <summary>
    /// All the documents have to be finished before Fill runs, because it looks up anchors such as
    /// Raven_GatePost in their lists and throws InvalidOperationException when one is missing.
    /// Every call builds the whole plan afresh.
    /// </summary>
    public static IReadOnlyList<SceneDoc> Scenes() => CreaturePlan.Fill(new[] { StoryScene(), HallScene(), CorridorScene(), LibraryScene(), UpperScene(), DollsScene(), CellarScene() });

    // ------------------------------------------------------------------ shared pieces

    /// <summary>A kit door centred at (x, z) in a wall, turned by yaw; it opens towards its local +z.</summary>
    static JsonObject Door(string name, double x, double y, double z, double yaw, bool locked = false, double openAngle = -100,
        bool openOnEnter = true, double[]? slide = null)
    {
        // The prefab's origin is its hinge, so the opening's centre is moved back by half the 1.2
        // m width along the door's local x axis. At yaw 0 a door centred on x = 0 is placed at x =
        // -0.6; at yaw 90 a door centred on z = 25 is placed at z = 25.6.
        double r = yaw * Math.PI / 180;
        double hx = x - Math.Cos(r) * 0.6, hz = z + Math.Sin(r) * 0.6;
        // openAngle is always written, while locked, openOnEnter and slide are written only when
        // they differ from this method's defaults. The generated file therefore relies on the
        // prefab for the rest.
        var fields = new List<(string, JsonNode?)> { ("openAngle", openAngle) };
        if (locked) fields.Add(("locked", true));
        if (!openOnEnter) fields.Add(("openOnEnter", false));
        if (slide != null) fields.Add(("slide", V(slide)));
        return Inst("door", name, hx, y, hz, yaw, overrides: ("", "Vey_Story_Door", fields.ToArray()));
    }

    /// <summary>
    /// Takes the opening's centre as it is, unlike Door, which moves its position to the hinge. The
    /// same x and z can therefore be given to both.
    /// </summary>
    static JsonObject Frame(string name, double x, double y, double z, double yaw) => Inst("door_frame", name, x, y, z, yaw);

    /// <summary>
    /// A hand-worked hinged door (prefabs/HingedDoor) in a kit door opening centred at (x, z), turned by yaw: the
    /// player takes a handle and swings it; it opens towards its local +z like the kit door. The leaf is widened and
    /// heightened to fill the 1.2 m by 2.4 m opening, its hinge 4 cm in from the opening's edge so that it clears the
    /// wall's end as it turns, and the prefab's own jambs and lintel give way to the room's door frame. Extra fields
    /// go to its KinoraDoor (a slam behind the player sets lockDoorOnClose and a strong closeForce).
    /// </summary>
    static JsonObject HandDoor(string name, double x, double y, double z, double yaw, params (string, JsonNode?)[] door)
    {
        // The hinge stands 0.56 m from the opening's centre along the door's local x axis. For the
        // hall's west door, centred at (-6, 22) with yaw -90, that gives a position of (-6,
        // 21.44).
        double r = yaw * Math.PI / 180, edge = 0.6 - 0.04;
        var o = new JsonObject { ["prefab"] = "prefabs/HingedDoor", ["name"] = name, ["position"] = V(x - Math.Cos(r) * edge, y, z + Math.Sin(r) * edge) };
        if (yaw != 0) o["rotation"] = V(0, yaw, 0);
        // Builds the override of one boxy part. The mesh and the collider get the same size, so
        // what is seen is what is touched. A null position leaves the part where the prefab has
        // it, and collider: false writes no BoxCollider entry.
        static JsonObject Box(string path, double[]? pos, double sx, double sy, double sz, bool collider = true, string material = "dark_wood", bool? active = null)
        {
            var e = new JsonObject { ["path"] = path };
            if (active != null) e["active"] = active.Value;
            if (pos != null) e["position"] = V(pos);
            var comps = new JsonArray(Comp("MeshRenderer", ("Mesh", $"mesh:box:{F(sx)},{F(sy)},{F(sz)}"), ("SharedMaterial", "mat:" + material)));
            if (collider) comps.Add(Comp("BoxCollider", ("Size", V(sx, sy, sz))));
            e["components"] = comps;
            return e;
        }
        // The Leaf entry gets a KinoraDoor component only when the caller passes extra fields.
        // Without them the entry carries its path alone and changes nothing.
        var leaf = new JsonObject { ["path"] = "Leaf" };
        if (door.Length > 0) leaf["components"] = new JsonArray(Comp("KinoraDoor", door));
        // Positions are relative to the hinge. The panel is 1.12 m wide and centred at 0.57, so it
        // runs from 0.01 to 1.13, which leaves 5 cm of the opening on the hinge side and 3 cm on
        // the latch side. Stop_Closed sits on the -z side, 1 cm behind the panel, and so the leaf
        // swings towards +z. The insets are children of the panel and are placed from its middle;
        // at 6 cm deep they stand 5 mm out of each face. A change to the panel's size affects the
        // stops, insets and handles as well.
        o["overrides"] = new JsonArray(
            new JsonObject { ["path"] = "Jamb_Hinge", ["active"] = false },
            new JsonObject { ["path"] = "Jamb_Latch", ["active"] = false },
            new JsonObject { ["path"] = "Lintel", ["active"] = false },
            Box("Stop_Closed", new[] { 1.1, 1.15, -0.045 }, 0.05, 2.2, 0.02),
            Box("Stop_Opened", new[] { -0.06, 1.1, 0.75 }, 0.05, 2.2, 0.05),
            leaf,
            Box("Leaf/Panel", new[] { 0.57, 1.165, 0 }, 1.12, 2.3, 0.05),
            Box("Leaf/Panel/Inset_Top", new[] { 0, 0.55, 0 }, 0.84, 0.8, 0.06, collider: false),
            Box("Leaf/Panel/Inset_Bottom", new[] { 0, -0.5, 0 }, 0.84, 0.9, 0.06, collider: false),
            new JsonObject { ["path"] = "Leaf/InsideHandle", ["position"] = V(1.0, 1.0, -0.07) },
            new JsonObject { ["path"] = "Leaf/OutsideHandle", ["position"] = V(1.0, 1.0, 0.07) },
            new JsonObject { ["path"] = "Leaf/Creak", ["position"] = V(0.57, 1.1, 0) });
        return o;
    }

    /// <summary>
    /// A hand-worked sliding door (prefabs/SlidingDoor) over a kit door opening centred at (x, z) in a wall turned by
    /// yaw, hung on the face of the wall on the side of its local +z and sliding along its local +x. Its leaf is
    /// 1.3 m wide and 2.36 m high so that it covers the 1.2 m opening, and it travels 1.25 m, clear of the opening.
    /// </summary>
    static JsonObject SlidingHandDoor(string name, double x, double y, double z, double yaw)
    {
        // Each room's wall stands a wall's thickness deep on its own side of the line: 2 cm clear of the face.
        double r = yaw * Math.PI / 180, off = WallThickness + 0.045;
        // Moves the door out from the wall's line along its local +z. The offset is the wall's
        // thickness, half the 5 cm panel and 2 cm of air. The hall's library door at x = 6 with
        // yaw -90 ends up at x = 6 minus that offset, on the hall's side of the wall.
        var o = new JsonObject { ["prefab"] = "prefabs/SlidingDoor", ["name"] = name, ["position"] = V(x + Math.Sin(r) * off, y, z + Math.Cos(r) * off) };
        if (yaw != 0) o["rotation"] = V(0, yaw, 0);
        // Unlike Box in HandDoor, this always writes a position, and it takes the mesh as a ready
        // string. The collider size is given separately, so a part with no size, such as the track
        // or the middle rail, gets no collider entry.
        JsonObject Part(string path, double[] pos, string mesh, double[]? collider = null, string material = "dark_wood")
        {
            var comps = new JsonArray(Comp("MeshRenderer", ("Mesh", mesh), ("SharedMaterial", "mat:" + material)));
            if (collider != null) comps.Add(Comp("BoxCollider", ("Size", V(collider))));
            return new JsonObject { ["path"] = path, ["position"] = V(pos), ["components"] = comps };
        }
        // The numbers depend on one another. The closed leaf spans -0.65 to 0.65 and covers the
        // opening's -0.6 to 0.6. The open stop's near face is at 1.95 - 0.05 = 1.90, so the leaf
        // can travel 1.90 - 0.65 = 1.25 m, which brings its trailing edge to 0.6, exactly the edge
        // of the opening. The closed stop's near face at -0.67 leaves 2 cm. The track runs from
        // -0.775 to 2.025 and so reaches past both stops.
        o["overrides"] = new JsonArray(
            Part("Track", new[] { 0.625, 2.44, 0 }, "mesh:box:2.8,0.06,0.1", material: "iron"),
            Part("Stop_Closed", new[] { -0.72, 1.2, 0 }, "mesh:box:0.1,2.4,0.12", new[] { 0.1, 2.4, 0.12 }),
            Part("Stop_Opened", new[] { 1.95, 1.2, 0 }, "mesh:box:0.1,2.4,0.12", new[] { 0.1, 2.4, 0.12 }),
            Part("Leaf/Panel", new[] { 0, 1.2, 0 }, "mesh:box:1.3,2.36,0.05", new[] { 1.3, 2.36, 0.05 }),
            Part("Leaf/Panel/Rail_Mid", new[] { 0, 0.1, 0 }, "mesh:box:1.2,0.06,0.06"),
            // The handles sit on the closed side of the leaf's middle, where the side test's sense turns over: each
            // is taken from its own face only when its isReversedSide is the hinged door's opposite.
            Handle("Leaf/InsideHandle", -0.06, false),
            Handle("Leaf/OutsideHandle", 0.06, true));
        // Moves one handle and sets its side flag. The x of -0.5 is measured from the leaf's
        // middle, which puts the handle 15 cm from the leaf's edge on the closed side.
        static JsonObject Handle(string path, double z, bool reversed) => new JsonObject
        {
            ["path"] = path, ["position"] = V(-0.5, 1.0, z),
            ["components"] = new JsonArray(Comp("KinoraDoorHandle", ("isReversedSide", reversed))),
        };
        return o;
    }

    static JsonObject Candle(string name, double x, double y, double z) => Inst("candle", name, x, y, z);

    /// <summary>A portrait hung on a wall at eye height, facing into the room.</summary>
    static JsonObject Picture(string name, double x, double y, double z, double yaw) => Inst("picture", name, x, y, z, yaw);

    /// <summary>
    /// Only the last part of the achievement's path is passed in, and the folder is added here. The
    /// volume fires on entry.
    /// </summary>
    static JsonObject Achievement(string name, string achievement, double x, double y, double z, double sx, double sy, double sz) =>
        Trigger(name, x, y, z, sx, sy, sz, Comp("Achivement_Triggers", ("achievement", "achievements/" + achievement), ("on_trigger_Enter", true)));

    /// <summary>
    /// Writes only the lists that were given, so a gate may switch objects on, switch objects off,
    /// make calls or do any mix of these. The strings are names of objects in the scene, and a gate
    /// may name an object that starts inactive.
    /// </summary>
    static JsonObject Gate(string name, double x, double y, double z, double sx, double sy, double sz,
        string[]? activate = null, string[]? deactivate = null, params JsonObject[] calls)
    {
        var f = new List<(string, JsonNode?)>();
        if (activate != null) f.Add(("activate", Names(activate)));
        if (deactivate != null) f.Add(("deactivate", Names(deactivate)));
        if (calls.Length > 0) f.Add(("onEnter", List(calls)));
        return Trigger(name, x, y, z, sx, sy, sz, Comp("Vey_Story_Gate", f.ToArray()));
    }

    /// <summary>A rectangular room: floor tiles, ceiling tiles, four walls with their openings, its occlusion room.</summary>
    static IEnumerable<JsonObject> Room(string name, double x0, double x1, double z0, double z1, double y0, double height,
        string floorMaterial, string tag, string wallMaterial = "wallpaper", string ceilingMaterial = "plaster_wall",
        Opening[]? south = null, Opening[]? north = null, Opening[]? west = null, Opening[]? east = null, bool ceiling = true)
    {
        // Rooms are made of tiles from Floor. The ceiling is the same tiling at y0 + height, built
        // from the ceiling piece. As this is an iterator, nothing is built until the caller
        // enumerates it, which AddRange does at once.
        foreach (var f in Floor(name + "_Floor", x0, x1, z0, z1, y0, floorMaterial, tag)) yield return f;
        if (ceiling) foreach (var c in Floor(name + "_Ceiling", x0, x1, z0, z1, y0 + height, ceilingMaterial, tag, "ceiling")) yield return c;
        // The sign tells on which side of the wall's line the wall stands: +1 towards +x or +z, -1
        // towards -x or -z. South and west walls take +1 and north and east walls -1, so that all
        // four stand inside their own room, and two rooms that share a line each have a wall of
        // their own. Openings are given in world x or z along the wall, with heights measured from
        // the wall's base.
        yield return Wall(name + "_Wall_S", x0, z0, x1, z0, y0, height, +1, wallMaterial, south ?? Array.Empty<Opening>());
        yield return Wall(name + "_Wall_N", x0, z1, x1, z1, y0, height, -1, wallMaterial, north ?? Array.Empty<Opening>());
        yield return Wall(name + "_Wall_W", x0, z0, x0, z1, y0, height, +1, wallMaterial, west ?? Array.Empty<Opening>());
        yield return Wall(name + "_Wall_E", x1, z0, x1, z1, y0, height, -1, wallMaterial, east ?? Array.Empty<Opening>());
        yield return Area(name + "_Area", x0, x1, y0, y0 + height, z0, z1);
    }

    /// <summary>
    /// For objects that are easier to write as JSON text. Malformed text throws while the plan is
    /// being built, and so does text whose top level is not an object.
    /// </summary>
    static JsonObject Parsed(string json) => (JsonObject)JsonNode.Parse(json)!;

    // ------------------------------------------------------------------ the grounds (the story scene)

    static SceneDoc StoryScene()
    {
        var o = new List<JsonObject>();
        o.Add(Obj("Night", comps: new[] { Comp("SceneLighting", ("FogColor", V(0.05, 0.06, 0.1, 1)), ("FogMode", "Linear"), ("FogStartDistance", 1), ("FogEndDistance", 45), ("FogDensity", 0.035), ("AmbientLight", V(0.07, 0.075, 0.11, 1))) },
            comment: "Moonlit fog over the grounds; the cellar streams in its own darkness, and the way out brings the dawn."));
        // Starts inactive, like Dawn_Sun below. The WayOut_Dawn gate switches both on by name when
        // the player has climbed out of the cellar.
        o.Add(Obj("Dawn", active: false, comps: new[] { Comp("SceneLighting", ("FogColor", V(0.45, 0.4, 0.42, 1)), ("FogDensity", 0.025), ("AmbientLight", V(0.3, 0.27, 0.3, 1))) }));
        o.Add(Obj("Moonlight", rot: new[] { 40.0, 150, 0 }, comps: new[] { Comp("Light", ("Type", "Directional"), ("Color", "#8898D0"), ("Intensity", 0.85)), Comp("Light_Shadow", ("KeepDynamic", true)) },
            comment: "Goes out when the player crosses the threshold, so no moonlight falls through the manor's walls."));
        o.Add(Obj("Dawn_Sun", active: false, rot: new[] { 12.0, -60, 0 }, comps: new[] { Comp("Light", ("Type", "Directional"), ("Color", "#FFC8A0"), ("Intensity", 0.9)) }));
        o.Add(Obj("Moon", new[] { -22.0, 30, 58 }, scale: new[] { 5.0, 5, 5 }, comps: new[] { Comp("MeshRenderer", ("Mesh", "mesh:sphere"), ("SharedMaterial", "mat:moon")) }));

        // The ground, with the house's footprint and the cellar's stairwell left open.
        var holes = new[] { (-12.0, 16.0, 20.0, 50.0), (20.0, 28.0, 26.0, 28.0) };
        // The edges of both holes are among these cut lines, so each cell lies wholly inside or
        // wholly outside a hole. If a hole is moved, its edges must be put here too, or a slab
        // will cover part of it. The lines make 8 by 9 = 72 cells, of which the house takes 12 and
        // the stairwell 1, leaving 59 slabs.
        double[] xs = { -30, -20, -12, -4, 4, 16, 20, 28, 34 }, zs = { -12, -4, 4, 12, 20, 26, 28, 38, 50, 58 };
        int g = 0;
        for (int i = 0; i + 1 < xs.Length; i++)
            for (int j = 0; j + 1 < zs.Length; j++)
            {
                double cx = (xs[i] + xs[i + 1]) / 2, cz = (zs[j] + zs[j + 1]) / 2;
                // Testing the centre is enough because no cell straddles a hole's edge. The
                // counter is raised only for slabs that are placed, so the names run from Ground_1
                // without gaps.
                if (holes.Any(h => cx > h.Item1 && cx < h.Item2 && cz > h.Item3 && cz < h.Item4)) continue;
                // A slab 0.1 m thick centred at y = -0.05 has its top at y = 0, the ground level
                // that everything else stands on.
                o.Add(Slab("floor", $"Ground_{++g}", cx, -0.05, cz, xs[i + 1] - xs[i], 0.1, zs[j + 1] - zs[j], "grass", "Grass"));
            }
        // Paths are 2 cm slabs centred at y = 0.01, so they rest on the grass with their tops at
        // 0.02 and no two faces share a plane. This one runs from the gate at z = 0 to z = 19,
        // under the porch floor.
        o.Add(Slab("floor", "Path_Gate", 0, 0.01, 9.5, 2.2, 0.02, 19, "gravel", "Gravel"));
        o.Add(Slab("floor", "Path_Lane", 0, 0.01, -4, 2.6, 0.02, 8, "gravel", "Gravel"));
        o.Add(Slab("floor", "Path_WayOut", 30, 0.01, 22, 2.2, 0.02, 12, "gravel", "Gravel"));
        o.Add(Slab("floor", "Porch_Floor", 0, 0.06, 18.5, 5, 0.12, 3, "stone", "Concrete"));
        o.Add(Slab("wall", "Porch_Roof", 0, 3.4, 18.6, 5.6, 0.2, 3.4, "slate"));
        o.Add(Inst("gate_post", "Porch_Column_W", -2.3, 0, 17.2, scale: new[] { 0.6, 1.3, 0.6 }));
        o.Add(Inst("gate_post", "Porch_Column_E", 2.3, 0, 17.2, scale: new[] { 0.6, 1.3, 0.6 }));
        o.Add(Slab("wall", "Porch_Bracket_W", -1.2, 1.88, 19.65, 0.3, 0.04, 0.3, "iron"));
        o.Add(Slab("wall", "Porch_Bracket_E", 1.2, 1.88, 19.65, 0.3, 0.04, 0.3, "iron"));
        o.Add(Inst("lamp", "Porch_Lamp_W", -1.2, 1.9, 19.7));
        // A type that begins with a plus sign adds a component to the instance, while a type
        // without one changes a component the prefab already has. Only the east lamp gets the
        // looping flicker; its western twin burns steadily.
        o.Add(Inst("lamp", "Porch_Lamp_E", 1.2, 1.9, 19.7, overrides: new[] {
            ("", "+TimelinePlayer", new (string, JsonNode?)[] { ("Asset", "timelines/chandelier_flicker.json"), ("PlayOnAwake", true), ("WrapMode", "Loop") }),
            ("", "+timeline_autopause", Array.Empty<(string, JsonNode?)>()) }));

        // The garden wall of hedges with the gate in it, and the lane outside.
        o.Add(Slab("wall", "Hedge_Front_W", -15.7, 0.9, 0, 28.6, 1.8, 0.8, "hedge"));
        o.Add(Slab("wall", "Hedge_Front_E", 17.7, 0.9, 0, 32.6, 1.8, 0.8, "hedge"));
        o.Add(Slab("wall", "Hedge_W", -30, 0.9, 23, 0.8, 1.8, 70, "hedge"));
        o.Add(Slab("wall", "Hedge_E", 34, 0.9, 23, 0.8, 1.8, 70, "hedge"));
        o.Add(Slab("wall", "Hedge_N", 2, 0.9, 58, 64, 1.8, 0.8, "hedge"));
        o.Add(Slab("wall", "Hedge_Lane_S", 2, 0.9, -12, 64, 1.8, 0.8, "hedge"));
        o.Add(Inst("gate_post", "Gate_Post_W", -1.65, 0, 0));
        o.Add(Inst("gate_post", "Gate_Post_E", 1.65, 0, 0));
        // The west leaf's door script sits on the gate itself, and the east leaf carries its own
        // script and trigger. Leaf_E is turned by 180 degrees, so its trigger centre of (0.7, 1.2,
        // 2) lands at (0.7, 1.2, -2) in the gate's frame, on the lane side like the other one.
        // Both boxes reach from z = -5 to z = 1. The angles have opposite signs because the leaves
        // are hinged on opposite posts.
        o.Add(Obj("Garden_Gate", new[] { 0.0, 0, 0 }, comps: new[] {
                Comp("BoxCollider", ("IsTrigger", true), ("Size", V(3, 2.4, 6)), ("Center", V(0, 1.2, -2))),
                Comp("Vey_Story_Door", ("leaf", "Garden_Gate/Leaf_W"), ("openAngle", -95), ("openSeconds", 2.2)) },
            children: new[] {
                Obj("Leaf_W", new[] { -1.4, 0, 0 }, comps: new[] { Comp("MeshRenderer", ("Mesh", "meshes/gate_leaf.json"), ("SharedMaterial", "mat:iron")), Comp("BoxCollider", ("Size", V(1.4, 2.2, 0.06)), ("Center", V(0.7, 1.1, 0))) }),
                Obj("Leaf_E", new[] { 1.4, 0, 0 }, rot: new[] { 0.0, 180, 0 }, comps: new[] {
                    Comp("MeshRenderer", ("Mesh", "meshes/gate_leaf.json"), ("SharedMaterial", "mat:iron")), Comp("BoxCollider", ("Size", V(1.4, 2.2, 0.06)), ("Center", V(0.7, 1.1, 0))),
                    Comp("BoxCollider", ("IsTrigger", true), ("Size", V(3, 2.4, 6)), ("Center", V(0.7, 1.2, 2))),
                    Comp("Vey_Story_Door", ("leaf", "Garden_Gate/Leaf_E"), ("openAngle", 95), ("openSeconds", 2.4)) }) },
            comment: "The gate swings open as the player walks up; each leaf is its own door."));
        // Shares its x with the west gate post. CreaturePlan.Grounds looks this name up and hangs
        // the raven under it, so moving the anchor moves the bird.
        o.Add(Anchor("Raven_GatePost", -1.65, 2.86, 0, comment: "The raven perches here and flies off when disturbed."));
        o.Add(Inst("bench", "Flashlight_Bench", 2.9, 0, 2.2, 180));
        o.Add(Anchor("Flashlight_Bench_Seat", 2.9, 0.48, 2.2, comment: "The flashlight lies here on the bench by the gate."));
        double[][] trees = { new[] { -6.0, 5 }, new[] { 6.5, 7 }, new[] { -8.0, 14 }, new[] { 9.0, 13 }, new[] { -18.0, 3 }, new[] { 20.0, 6 }, new[] { -22.0, 30 }, new[] { 24.0, 40 }, new[] { -4.0, -8 }, new[] { 12.0, -8 } };
        // The yaw comes from the index and not from a random number, so every run writes the same
        // file. The tenth tree gets 9 * 47 = 423, which wraps to 63 degrees.
        for (int i = 0; i < trees.Length; i++) o.Add(Inst("tree", $"Tree_{i + 1}", trees[i][0], 0, trees[i][1], i * 47 % 360));
        double[][] yews = { new[] { -2.2, 4 }, new[] { 2.2, 4 }, new[] { -2.2, 9 }, new[] { 2.2, 9 }, new[] { -2.2, 14 }, new[] { 2.2, 14 } };
        for (int i = 0; i < yews.Length; i++) o.Add(Inst("yew", $"Yew_{i + 1}", yews[i][0], 0, yews[i][1]));
        // Rows of three, spaced by integer division and remainder, with slight tilts worked out
        // from the index. For i = 4 the stone stands at x = -14.6 and z = 9.2, with a yaw of 182
        // and tilts of -3 and 3 degrees.
        for (int i = 0; i < 5; i++) o.Add(Inst("headstone", $"Grave_{i + 1}", -13 - (i % 3) * 1.6, 0, 7 + (i / 3) * 2.2, 180 + (i * 13 % 20 - 10), rot: new[] { (i * 7 % 9) - 4.0, 180 + (i * 13 % 20 - 10), (i * 5 % 7) - 3.0 }));
        o.Add(Anchor("Fog_Garden", 0, 0.5, 10, comment: "Ground fog over the path."));

        // The manor's shell: stone outside the rooms, with the front door, the windows and the high room's drop doors.
        var groundWindows = new[] { -9.0, -4, 4, 9, 13 }.Select(x => Opening.Window(x)).ToList();
        // Starts from a copy of the ground floor windows, then adds the front door and, on the
        // next line, the upstairs windows between 6 and 7.6 m. The loop further down that hangs
        // the window pieces repeats the same five x values, and the two must stay equal.
        var front = new List<Opening>(groundWindows) { Opening.Door(0) };
        front.AddRange(new[] { -9.0, -4, 4, 9, 13 }.Select(x => new Opening(x, 1.2, 6, 7.6)));
        o.Add(Wall("Facade_S", -12, 20, 16, 20, 0, 9.5, -1, "brick", front.ToArray()));
        // The shell's walls take the opposite signs to those of a room, so they stand outside the
        // house's outline. The openings at 23, 27 and 31 line up with the library's east windows,
        // and the one at 28 from 5 to 7.4 m with the high room's drop doors. Each hole has to be
        // cut in the shell and in the room to be seen through.
        o.Add(Wall("Facade_E", 16, 20, 16, 50, 0, 9.5, +1, "brick", new Opening(23, 1.2, 1, 2.6), new Opening(27, 1.2, 1, 2.6), new Opening(31, 1.2, 1, 2.6), new Opening(28, 1.2, 5, 7.4)));
        o.Add(Wall("Facade_W", -12, 20, -12, 50, 0, 9.5, -1, "brick"));
        o.Add(Wall("Facade_N", -12, 50, 16, 50, 0, 9.5, +1, "brick"));
        o.Add(Slab("wall", "Roof", 2, 9.6, 35, 28.8, 0.2, 30.8, "slate"));
        // One of two slopes tilted 24 degrees in opposite directions. Each is 16.8 m long, which
        // covers about 15.3 m on the level, so from centres at z = 27.5 and 42.5 they meet over
        // the middle of the house at z = 35. Mesh and collider are overridden with the same size.
        o.Add(Inst("wall", "Roof_Ridge_S", 2, 11.2, 27.5, rot: new[] { -24.0, 0, 0 }, overrides: new[] { ("", "MeshRenderer", new (string, JsonNode?)[] { ("Mesh", "mesh:box:28.8,0.2,16.8"), ("SharedMaterial", "mat:slate") }), ("", "BoxCollider", new (string, JsonNode?)[] { ("Size", V(28.8, 0.2, 16.8)) }) }));
        o.Add(Inst("wall", "Roof_Ridge_N", 2, 11.2, 42.5, rot: new[] { 24.0, 0, 0 }, overrides: new[] { ("", "MeshRenderer", new (string, JsonNode?)[] { ("Mesh", "mesh:box:28.8,0.2,16.8"), ("SharedMaterial", "mat:slate") }), ("", "BoxCollider", new (string, JsonNode?)[] { ("Size", V(28.8, 0.2, 16.8)) }) }));
        foreach (var x in new[] { -9.0, -4, 4, 9, 13 })
        {
            o.Add(Inst("window", $"Facade_Window_{x}", x, 1, 19.85, 180));
            o.Add(Inst("window", $"Facade_Window_Up_{x}", x, 6, 19.85, 180));
        }
        foreach (var z in new[] { 23.0, 27, 31 }) o.Add(Inst("window", $"Facade_Window_E_{z}", 16.15, 1, z, -90));

        // The porch and the front door: it opens on approach until the knock puzzle holds it shut.
        o.Add(Door("Front_Door", 0, 0, 20, 0));
        o.Add(Frame("Front_Door_Frame", 0, 0, 20, 0));
        o.Add(Anchor("Porch_Knocker", 0.35, 1.45, 19.9, comment: "The iron knocker on the front door: three knocks shrink the ivy and open the door."));
        o.Add(Anchor("Porch_Ivy", 0, 1.3, 19.85, comment: "The ivy over the front door."));
        o.Add(Trigger("Porch_Puzzle_Zone", 0, 1, 18.2, 4, 2, 2.6));
        // The hall starts to load halfway along the path, 10 m before the front door, which gives
        // it time to arrive while the player is still walking.
        o.Add(Stream("Stream_Hall_In", true, Hall, 0, 1, 10, 6, 2, 1.5));
        // Three boxes 0.3 m deep and as wide as the doorway follow one another inside the front
        // door, at z = 20.6, 20.9 and 21.2. A player walking in crosses them in that order:
        // analytics, the achievement, then the threshold that puts the moonlight out.
        o.Add(Trigger("Analytics_Door", 0, 1, 20.6, 1.2, 2, 0.3, Comp("Analytics_trigger")));
        o.Add(Achievement("Achievement_EnterManor", "Enter_Manor", 0, 1, 20.9, 1.2, 2, 0.3));
        o.Add(Gate("Threshold", 0, 1, 21.2, 1.2, 2, 0.3, deactivate: new[] { "Moonlight" }));

        // The way out: the cellar stairs come up east of the house; the bulkhead shuts behind the player at dawn.
        o.Add(Slab("wall", "Stairwell_Rim_S", 24, 0.15, 25.9, 8.4, 0.3, 0.2, "brick"));
        o.Add(Slab("wall", "Stairwell_Rim_N", 24, 0.15, 28.1, 8.4, 0.3, 0.2, "brick"));
        o.Add(Slab("wall", "Stairwell_Rim_W", 19.9, 0.15, 27, 0.2, 0.3, 2.4, "brick"));
        // The open and closed bulkheads are two separate objects, and the WayOut_Dawn gate swaps
        // them. Exactly one is active at the start, and the gate has to name both.
        o.Add(Obj("Cellar_Bulkhead_Open", children: new[] {
            Slab("wall", "Leaf_S", 24, 0.9, 25.4, 8, 1.6, 0.08, "dark_wood"),
            Slab("wall", "Leaf_N", 24, 0.9, 28.6, 8, 1.6, 0.08, "dark_wood") }));
        o.Add(Obj("Cellar_Bulkhead_Closed", active: false, children: new[] {
            Slab("wall", "Leaf", 24, 0.34, 27, 8, 0.08, 2.2, "dark_wood") }));
        // The stairs end at x = 28, and this box runs from 29 to 30, so the cellar is unloaded
        // once the player is standing on the ground outside and no longer on the cellar's ramp.
        // The dawn gate follows from x = 29.9.
        o.Add(Stream("Stream_Cellar_Out", false, Cellar, 29.5, 1, 27, 1, 2, 3));
        o.Add(Achievement("WayOut_Survived", "You_Survived", 29.5, 1, 27, 1, 2, 3));
        o.Add(Gate("WayOut_Dawn", 30.2, 1, 27, 0.6, 2, 3, activate: new[] { "Dawn", "Dawn_Sun", "Cellar_Bulkhead_Closed" }, deactivate: new[] { "Cellar_Bulkhead_Open" }));
        o.Add(Stream("Stream_ReturnToMenu", true, ReturnToMenu, 30, 1, 19, 3, 2, 1));

        // Named spawn points for jumps and testers (--spawn NAME), with the parts each needs.
        JsonObject Spawn(string name, double x, double y, double z, double yaw, int[] scenes, bool indoors)
        {
            // The scenes listed are the parts that have to be loaded for the place to exist. A
            // jump indoors goes round the Threshold gate, so the spawn point itself has to switch
            // the moonlight off; otherwise it would still be shining inside the house.
            var f = new List<(string, JsonNode?)> { ("spawnName", name), ("scenes", Ints(scenes)) };
            if (indoors) f.Add(("onArrive", List(Call("Moonlight", "GameObject", "SetActive", false))));
            return Obj("Spawn_" + name, new[] { x, y, z }, yaw != 0 ? new[] { 0, yaw, 0 } : null, comps: new[] { Comp("Vey_Spawn_Point", f.ToArray()) });
        }
        o.Add(Spawn("gate", 0, 0, -4, 0, Array.Empty<int>(), false));
        o.Add(Spawn("porch", 0, 0, 16.5, 0, new[] { Hall }, false));
        o.Add(Spawn("hall", 0, 0, 22.5, 0, new[] { Hall }, true));
        o.Add(Spawn("corridor", -7.5, 0, 23, 0, new[] { Hall, Corridor }, true));
        o.Add(Spawn("library", 7.4, 0, 22.6, 55, new[] { Hall, Library }, true));
        o.Add(Spawn("upper", 0, U, 35.5, 0, new[] { Upper }, true));
        o.Add(Spawn("dolls", 0, U, 42, 0, new[] { Upper, Dolls }, true));
        o.Add(Spawn("cellar", 0, C, 35.5, 100, new[] { Cellar }, true));
        o.Add(Spawn("seance", -4.8, U, 35.2, -100, new[] { Upper }, true));
        o.Add(Spawn("wayout", 27.3, -0.3, 27, 90, new[] { Cellar }, true));
        // The same place as the player rig below and the spawn named gate. The upper floor and the
        // cellar have an object of this name too, for arrivals by elevator.
        o.Add(Obj("SpawnPoint", new[] { 0.0, 0, -4 }));

        // What every story scene carries: the clock, the startup loader, pause, the play-time achievements.
        o.Add(Obj("Game_Manager", comps: new[] { Comp("Game_Manager") }));
        o.Add(Obj("StartupLoader", comps: new[] { Comp("Vey_Start_Load_Async") }));
        o.Add(Obj("PauseTime", comps: new[] { Comp("PAUSE_TIME") }));
        o.Add(Obj("Play_Timer", comps: new[] { Comp("Achievement_by_Time", ("play30min", "achievements/Horror_Junkie"), ("play60min", "achievements/TimeWaster")) }));
        o.Add(Obj("Loading_Sign", new[] { 0.0, 1.6, 1.5 }, comps: new[] { Comp("LOAD_FACING", ("centercamera", "KinoraPlayerController/OVRPlayerController/TrackingSpace/CenterEyeAnchor")) },
            children: new[] { Obj("Text", scale: new[] { 0.003, 0.003, 0.003 }, comps: new[] {
                Comp("TextLabel", ("Text", "Vey Manor"), ("FontSize", 60), ("Alignment", "MiddleCenter"), ("Color", V(0.8, 0.75, 0.7, 1))),
                Comp("RectSize", ("Width", 700), ("Height", 100)) }) }));
        // pointA and pointB refer to the two anchors added next by name: the start of the lane and
        // a spot just inside the hall.
        o.Add(Trigger("Dev_Teleport", 26, 1, -8, 0.8, 2, 0.8, Comp("test_menu_teleport", ("ovrplayer", "KinoraPlayerController/OVRPlayerController"), ("pointA", "Dev_Point_A"), ("pointB", "Dev_Point_B"))));
        o.Add(Anchor("Dev_Point_A", 0, 0, -4));
        o.Add(Anchor("Dev_Point_B", 0, 0, 22.5));
        // Puts the player at the start of the lane and adds a ColorGrading component to the eye
        // camera. The add flag marks a component that the prefab does not bring itself.
        o.Add(Parsed("""
            { "prefab": "PlayerRig", "position": [0, 0, -4], "overrides": [ { "path": "OVRPlayerController/TrackingSpace/CenterEyeAnchor",
              "components": [ { "type": "ColorGrading", "add": true, "fields": { "material": "mat:grading" } } ] } ] }
            """));
        // Changes fields of the menu's own menu_raycast. The paths run through the player rig's
        // hierarchy, so renaming a part of the rig breaks the menu pointer even though nothing in
        // the menu has changed.
        o.Add(Parsed("""
            { "prefab": "PauseMenu", "overrides": [ { "path": "", "components": [ { "type": "menu_raycast", "fields": {
              "pointer": "KinoraPlayerController/OVRPlayerController/TrackingSpace/RightHandAnchor/MenuPointer",
              "pointerOrigin": "KinoraPlayerController/OVRPlayerController/TrackingSpace/RightHandAnchor/MenuPointer/PointerOrigin",
              "Forwardirection": "KinoraPlayerController/OVRPlayerController/TrackingSpace/CenterEyeAnchor/MenuAnchor" } } ] } ] }
            """));
        // The other plans come after the scene's own pieces. ScarePlan is handed the list itself
        // and does not return pieces, so it can reach what has been added so far; the atmosphere's
        // objects are appended after it.
        o.AddRange(SetPiecesPlan.Story());
        o.AddRange(ToolsPlan.Story());
        ScarePlan.Story(o);
        o.AddRange(AtmospherePlan.Story());
        return new SceneDoc("scenes/story.json", "Story",
            "The grounds of Vey Manor at night, always loaded: the lane, the gate with the raven and the flashlight bench, the gravel path to the porch and the front door, the manor's stone shell, and the way out from the cellar at dawn. Streams the hall in on the path (8). Named spawn points for --spawn.", o);
    }

    // ------------------------------------------------------------------ the entrance hall (8)

    static SceneDoc HallScene()
    {
        var o = new List<JsonObject>();
        // Every opening needs a door, frame or window placed by hand further down at the same
        // coordinate: the west door at z = 22, the library door at z = 26, and in the north wall
        // the elevator at x = 0 and the cellar door at x = -4. Moving one means moving all of
        // them, the portals included.
        o.AddRange(Room("Hall", -6, 6, 20, 32, 0, 8.5, "wood_floor", "Wood",
            south: new[] { Opening.Door(0), Opening.Window(-4), Opening.Window(4), new Opening(-4, 1.2, 6, 7.6), new Opening(4, 1.2, 6, 7.6) },
            west: new[] { Opening.Door(22) },
            east: new[] { Opening.Door(26) },
            north: new[] { new Opening(0, 2.4, 0, 2.8), Opening.Door(-4) }));
        o.Add(Slab("floor", "Hall_Rug", 0, 0.005, 25, 3, 0.01, 7, "velvet", "Wood", collider: false));
        // The west door the player pushes open into the corridor; the slam shuts and locks it behind them.
        o.Add(HandDoor("Hall_WestDoor", -6, 0, 22, -90, ("lockDoorOnClose", true), ("closeForce", 40)));
        o.Add(Frame("Hall_WestDoor_Frame", -6, 0, 22, 90));
        o.Add(SlidingHandDoor("Hall_LibraryDoor", 6, 0, 26, -90));
        o.Add(Frame("Hall_LibraryDoor_Frame", 6, 0, 26, 90));
        o.Add(Door("Hall_CellarDoor", -4, 0, 32, 180, locked: true));
        o.Add(Frame("Hall_CellarDoor_Frame", -4, 0, 32, 0));
        // The elevator shaft behind the north wall, and the car waiting at the bottom.
        o.Add(Wall("Shaft_W", -1.2, 32, -1.2, 34, 0, 8.5, -1, "stone"));
        o.Add(Wall("Shaft_E", 1.2, 32, 1.2, 34, 0, 8.5, +1, "stone"));
        o.Add(Wall("Shaft_N", -1.2, 34, 1.2, 34, 0, 8.5, -1, "stone"));
        o.Add(Inst("elevator_cab", "Hall_Elevator", 0, 0, 33, overrides: SetPiecesPlan.HallCarAnimator));
        o.Add(Anchor("Hall_ElevatorDoors", 0, 0, 32, comment: "The elevator's doors: the elevator sequence opens and closes them."));
        // This volume lies inside the shaft, from z = 32.7 to 33.9, so the upper floor loads when
        // the player is in the car and not when they merely pass the doors.
        o.Add(Stream("Elevator_Up", true, Upper, 0, 1, 33.3, 1.6, 2, 1.2));
        // Light: the chandelier, candelabras on the side tables, two clocks, the portraits (five admired make an art lover).
        o.Add(Inst("chandelier", "Hall_Chandelier", 0, 4.6, 26, overrides: new[] {
            ("", "+TimelinePlayer", new (string, JsonNode?)[] { ("Asset", "timelines/hall_chandelier_flicker.json"), ("PlayOnAwake", true), ("WrapMode", "Loop") }),
            ("", "+timeline_autopause", Array.Empty<(string, JsonNode?)>()) }));
        // The cylinder mesh is 2 units high, so a y scale of 1.95 makes it 3.9 m long. Centred at
        // 6.55, it reaches from the chandelier at 4.6 m to the ceiling at 8.5 m.
        o.Add(Obj("Hall_Chandelier_Chain", new[] { 0.0, 6.55, 26 }, scale: new[] { 0.02, 1.95, 0.02 }, comps: new[] { Comp("MeshRenderer", ("Mesh", "mesh:cylinder"), ("SharedMaterial", "mat:iron")) }));
        foreach (var (n, x, z, yaw) in new[] { ("SW", -5.3, 24.0, 90.0), ("NW", -5.3, 29.5, 90.0), ("SE", 5.3, 23.0, -90.0), ("NE", 5.3, 29.5, -90.0) })
        {
            o.Add(Inst("round_table", $"Hall_SideTable_{n}", x, 0, z, scale: new[] { 0.5, 1.1, 0.5 }));
            // The round table's top is at 0.76 m and these tables are scaled by 1.1 in height,
            // hence 0.836. The same sum appears again for the candelabras upstairs.
            o.Add(Inst("candelabra", $"Hall_Candelabra_{n}", x, 0.836, z, yaw));
        }
        o.Add(Inst("clock", "Hall_Clock_1", -5.75, 0, 26.5, -90));
        o.Add(Inst("clock", "Hall_Clock_2", 5.75, 0, 31, 90));
        o.Add(Obj("Hall_ArtTrophy", comps: new[] { Comp("loveart_trophy", ("loveart", "achievements/Art_Lover")) }));
        var portraits = new[] { ("Hall_Portrait_1", -5.76, 2.4, 24.0, -90.0), ("Hall_Portrait_2", -5.76, 2.4, 29.5, -90.0), ("Hall_Portrait_Falls", 5.76, 2.4, 29.0, 90.0),
            ("Hall_Portrait_4", 5.76, 2.4, 23.5, 90.0), ("Hall_Portrait_5", -2.2, 2.4, 20.24, 180.0), ("Hall_Portrait_6", 2.2, 2.4, 20.24, 180.0) };
        foreach (var (name, x, y, z, yaw) in portraits)
        {
            o.Add(Picture(name, x, y, z, yaw));
            double r = yaw * Math.PI / 180;
            // A picture faces its local -z, which is (-sin, -cos) in the world. Portrait 1 with
            // yaw -90 faces +x, so its viewing box is centred 1.6 m into the room, at x = -5.76 +
            // 1.6 = -4.16.
            double fx = -Math.Sin(r), fz = -Math.Cos(r); // the way the picture faces
            o.Add(Gate(name + "_View", x + fx * 1.6, 1, z + fz * 1.6, 1.4, 2, 1.4, activate: new[] { name + "_Admired" }));
            // Starts inactive and is switched on when the player enters the viewing box. Its
            // loveartcaller points at the shared Hall_ArtTrophy, so the portraits all report to
            // one place. The gate finds the object by the portrait's name with _Admired added.
            o.Add(Obj(name + "_Admired", active: false, comps: new[] { Comp("loveartcaller", ("loveart_Trophy", "Hall_ArtTrophy")) }));
        }
        o.Add(Anchor("Hall_Portrait_Falls_Wind", 4.5, 2.4, 29, comment: "The gust that blows the portrait off the east wall."));
        foreach (var (i, x, z) in new[] { (1, -3.0, 31.5), (2, 3.0, 31.5) }) o.Add(Anchor($"Hall_Candle_Anchor_{i}", x, 1.1, z));
        // Just past the threshold, so the corridor is already on its way when the player turns to
        // the west door.
        o.Add(Stream("Stream_WestCorridor_In", true, Corridor, 0, 1, 21.6, 6, 2, 1));
        // Lies in the corridor, 4 m north of the doorway, and is as wide as the corridor's 3 m, so
        // nobody gets past it. The call goes to the Leaf child because the KinoraDoor component
        // sits there, not on the door's root.
        o.Add(Gate("Hall_WestDoor_Slam", -7.5, 1, 26, 3, 2, 1, calls: Call("Hall_WestDoor/Leaf", "KinoraDoor", "CloseDoor")));
        // The portals are as wide and high as their doorways and 0.6 m deep across the wall.
        // AtmospherePlan.Hall has one opener for each of these four and finds it by name.
        o.Add(Portal("Portal_FrontDoor", 0, 1.2, 20, 1.2, 2.4, 0.6));
        o.Add(Portal("Portal_WestDoor", -6, 1.2, 22, 0.6, 2.4, 1.2));
        o.Add(Portal("Portal_LibraryDoor", 6, 1.2, 26, 0.6, 2.4, 1.2));
        o.Add(Portal("Portal_Elevator", 0, 1.4, 32, 2.4, 2.8, 0.6));
        o.Add(Area("Shaft_Area", -1.2, 1.2, 0, 8.5, 32, 34));
        o.AddRange(SetPiecesPlan.Hall());
        o.AddRange(ToolsPlan.Hall());
        ScarePlan.Hall(o);
        o.AddRange(AtmospherePlan.Hall());
        PhysicsScaresPlan.Hall(o);
        return new SceneDoc("scenes/manor_hall.json", "ManorHall",
            "The entrance hall (build index 8): a double-height hall under a candle chandelier, two grandfather clocks, six portraits (one blows off the wall), candelabras, the hinged west door to the corridor, the sliding door to the library, the elevator at the back and the cellar door kept locked. Streams the west corridor in (11); the elevator takes the player up (13).", o);
    }

    // ------------------------------------------------------------------ the west corridor (11)

    static SceneDoc CorridorScene()
    {
        var o = new List<JsonObject>();
        const double h = 3.2;
        // An L of two legs, so Room cannot be used and each surface is written out. Leg A covers x
        // from -9 to -6 and z from 20 to 34; leg B covers x from -9 to 12 and z from 34 to 37. The
        // corner square belongs to leg B.
        foreach (var f in Floor("CorridorA_Floor", -9, -6, 20, 34, 0, "wood_floor", "Wood")) o.Add(f);
        foreach (var f in Floor("CorridorB_Floor", -9, 12, 34, 37, 0, "wood_floor", "Wood")) o.Add(f);
        foreach (var f in Floor("CorridorA_Ceiling", -9, -6, 20, 34, h, "plaster_wall", "", "ceiling")) o.Add(f);
        foreach (var f in Floor("CorridorB_Ceiling", -9, 12, 34, 37, h, "plaster_wall", "", "ceiling")) o.Add(f);
        o.Add(Wall("CorridorA_Wall_S", -9, 20, -6, 20, 0, h, +1, "wallpaper"));
        // The west wall runs the length of both legs, to z = 37, while the east wall of leg A and
        // the south wall of leg B stop at the inner corner (-6, 34). No wall is built across z =
        // 34 between x = -9 and -6, which leaves the turn open.
        o.Add(Wall("CorridorA_Wall_W", -9, 20, -9, 37, 0, h, +1, "wallpaper", Opening.Door(25), Opening.Door(29), Opening.Door(31.4), Opening.Door(33)));
        o.Add(Wall("CorridorA_Wall_E", -6, 20, -6, 34, 0, h, -1, "wallpaper", Opening.Door(22)));
        o.Add(Wall("CorridorB_Wall_N", -9, 37, 12, 37, 0, h, -1, "wallpaper", Opening.Door(-2), Opening.Door(4), Opening.Door(8)));
        o.Add(Wall("CorridorB_Wall_S", -6, 34, 12, 34, 0, h, +1, "wallpaper", Opening.Door(10)));
        o.Add(Wall("CorridorB_Wall_E", 12, 34, 12, 37, 0, h, -1, "wallpaper"));
        o.Add(Slab("floor", "CorridorA_Runner", -7.5, 0.005, 27, 1.2, 0.01, 13.5, "velvet", "Wood", collider: false));
        o.Add(Slab("floor", "CorridorB_Runner", 1.5, 0.005, 35.5, 20, 0.01, 1.2, "velvet", "Wood", collider: false));
        // Side doors into shallow closets: faces laugh from them, the ghost girl opens one, others swing at random.
        var side = new[] { ("Corridor_SideDoor_1", -9.0, 25.0, 90.0), ("Corridor_SideDoor_2", -9.0, 29.0, 90.0), ("Corridor_SideDoor_3", -2.0, 37.0, 0.0),
            ("Corridor_SideDoor_4", 4.0, 37.0, 0.0), ("Corridor_SideDoor_5", 8.0, 37.0, 0.0) };
        foreach (var (name, x, z, yaw) in side)
        {
            o.Add(Door(name, x, 0, z, yaw, locked: true));
            o.Add(Frame(name + "_Frame", x, 0, z, yaw));
            // Doors with yaw 90 are in the west wall and the others in the north wall, so west
            // decides along which axis the closet lies. The closet's back is 1.1 m behind the
            // door: door 1 at x = -9 gets a slab at x = -10.1, and door 4 at z = 37 one at z =
            // 38.1.
            bool west = yaw == 90;
            o.Add(Slab("wall", name + "_Closet", west ? x - 1.1 : x, h / 2, west ? z : z + 1.1, west ? 0.2 : 1.4, h, west ? 1.4 : 0.2));
            // The face stands 0.6 m into the closet and is turned to look out at the corridor. Its
            // name comes from the door's, so Corridor_SideDoor_2 gives Corridor_Face_2, and
            // renaming a door renames its face.
            o.Add(Anchor(name.Replace("SideDoor", "Face"), west ? x - 0.6 : x, 1.6, west ? z : z + 0.6, west ? 90 : 180, "A face that laughs and screams from this doorway."));
        }
        // The pair of doors, one of them broken off its hinges and lying on the floor.
        o.Add(Door("Corridor_DoorPair_Standing", -9, 0, 33, 90, locked: true));
        // One closet serves both openings of the pair. Its back spans z = 30.6 to 33.8, behind the
        // openings centred on 31.4 and 33.
        o.Add(Slab("wall", "Corridor_DoorPair_Closet", -10.1, h / 2, 32.2, 0.2, h, 3.2));
        o.Add(Slab("wall", "Corridor_DoorPair_Closet_S", -9.6, h / 2, 30.7, 1.0, h, 0.2));
        // Tipped by 88 degrees, it lies almost flat on the floor. It is still a kit door with a
        // door script, so it is locked to keep it from swinging when the player comes near.
        o.Add(Inst("door", "Corridor_DoorPair_Broken", -8.2, 0.04, 30.6, rot: new[] { 88.0, 12, 0 }, overrides: ("", "Vey_Story_Door", new (string, JsonNode?)[] { ("locked", true) })));
        o.Add(Frame("Corridor_DoorPair_Frame", -9, 0, 32.2, 90));
        // Sparse light: a few candles on wall shelves, darkness between them.
        foreach (var (i, x, z) in new[] { (1, -6.25, 27.0), (2, -8.75, 35.5), (3, 3.0, 34.25), (4, 11.75, 35.5) })
        {
            // A shelf 4 cm thick centred at 1.3 has its top at 1.32, which is where the candle on
            // the next line stands.
            o.Add(Slab("wall", $"Corridor_Shelf_{i}", x, 1.3, z, 0.3, 0.04, 0.3, "dark_wood"));
            o.Add(Candle($"Corridor_Candle_{i}", x, 1.32, z));
        }
        o.Add(Picture("Corridor_Portrait_1", -6.24, 2.0, 30, 90));
        o.Add(Picture("Corridor_Portrait_2", 6.5, 2.0, 36.76, 0));
        // Where the corridor's scares go.
        o.Add(Trigger("Corridor_Stretch_Zone", -7.5, 1.6, 28, 3, 3.2, 10));
        o.Add(Trigger("Corridor_Rush_Zone", 2, 1.6, 35.5, 14, 3.2, 3));
        for (int i = 0; i < 3; i++) o.Add(Anchor($"Corridor_GhostGirl_Cross_{i + 1}", new[] { -7.5, -2.0, 6.0 }[i], 0, new[] { 27.0, 35.5, 35.5 }[i]));
        o.Add(Anchor("Corridor_Gaze_1", -9.05, 1.7, 27.2, 90, "A gaze target: looked at, it fires a timeline."));
        o.Add(Anchor("Corridor_Gaze_2", 1.0, 1.7, 36.95, 0, "A gaze target: looked at, it fires a timeline."));
        // Stands in leg A, at z = 30. The library's door is far along leg B at x = 10, so the rest
        // of the walk is there for the loading.
        o.Add(Stream("Stream_Library_In", true, Library, -7.5, 1, 30, 3, 2, 1));
        o.Add(Area("CorridorA_Area", -9, -6, 0, h, 20, 34));
        o.Add(Area("CorridorB_Area", -9, 12, 0, h, 34, 37));
        // Fills the whole cross-section where the legs meet, 3 m by 3.2 m, because there is no
        // doorway at the corner to set the size.
        o.Add(Portal("Portal_CorridorCorner", -7.5, 1.6, 34, 3, 3.2, 0.4));
        o.AddRange(ToolsPlan.Corridor());
        ScarePlan.Corridor(o);
        PhysicsScaresPlan.Corridor(o);
        return new SceneDoc("scenes/manor_west_corridor.json", "ManorWestCorridor",
            "The west corridor (build index 11): a long dark L from the hall's west door round behind the elevator to the library, lined with closet doors for faces and the ghost girl, a broken pair of doors, zones for the shrinking and the rushing corridor. The hall's west door slams behind the player; the library streams in (12) halfway along.", o);
    }

    // ------------------------------------------------------------------ the library (12)

    static SceneDoc LibraryScene()
    {
        var o = new List<JsonObject>();
        const double h = 4.5;
        // The west wall shares the line x = 6 with the hall, and the north wall the line z = 34
        // with the corridor. The openings at z = 26 and x = 10 repeat the ones in those scenes, as
        // each scene builds its own side.
        o.AddRange(Room("Library", 6, 16, 20, 34, 0, h, "wood_floor", "Wood", wallMaterial: "dark_wood",
            west: new[] { Opening.Door(26) }, north: new[] { Opening.Door(10) },
            east: new[] { Opening.Window(23), Opening.Window(27), Opening.Window(31) }, south: new[] { Opening.Window(9), Opening.Window(13) }));
        // The secret room in the north-east corner, behind a bookcase that slides aside.
        o.Add(Wall("Secret_Wall_W", 13.5, 31, 13.5, 34, 0, h, +1, "dark_wood"));
        // Closes off the corner from x = 13.5 to 16 and z = 31 to 34. The 1.4 m opening at x =
        // 14.8 runs from 14.1 to 15.5 and is what the bookcase hides.
        o.Add(Wall("Secret_Wall_S", 13.5, 31, 16, 31, 0, h, +1, "dark_wood", Opening.Door(14.8, 1.4)));
        // With openOnEnter false, walking into the trigger box does not move the bookcase;
        // something has to call the door. It slides 1.5 m, a little more than the 1.4 m opening
        // behind it, so the way is fully clear.
        o.Add(Obj("Library_SecretBookcase", new[] { 14.8, 0, 30.75 }, comps: new[] {
                Comp("BoxCollider", ("IsTrigger", true), ("Size", V(2.2, 2.4, 2.0)), ("Center", V(0, 1.2, -0.8))),
                Comp("Vey_Story_Door", ("leaf", "Library_SecretBookcase/Bookcase"), ("slide", V(-1.5, 0, 0)), ("openSeconds", 2.5), ("openOnEnter", false)) },
            children: new[] { Inst("bookcase", "Bookcase", 0, 0, 0) },
            comment: "Slides aside when the flashlight's beam has revealed the face on the east wall (Library_HiddenFace)."));
        o.Add(Area("Library_Secret_Area", 13.6, 16, 0, h, 31.1, 34));
        o.Add(Portal("Portal_SecretRoom", 14.8, 1.2, 31, 1.4, 2.4, 0.6));
        o.Add(Achievement("Achievement_HiddenRoom", "HiddenRoom", 14.8, 1, 32.8, 1.6, 2, 1.2));
        o.Add(Inst("round_table", "Secret_Table", 15.2, 0, 33.2, scale: new[] { 0.5, 1, 0.5 }));
        o.Add(Candle("Secret_Candle", 15.2, 0.76, 33.2));
        o.Add(Picture("Secret_Portrait", 14.8, 2.0, 33.76, 0));
        // Bookcases round the walls and in two rows, a reading table, the chess table, armchairs of a sort.
        foreach (var (i, x, z, yaw) in new[] { (1, 7.2, 33.6, 0.0), (2, 12.0, 33.6, 0.0), (3, 6.4, 22.0, -90.0), (4, 6.4, 30.0, -90.0), (5, 6.4, 31.8, -90.0), (6, 15.6, 21.2, 90.0) })
            o.Add(Inst("bookcase", $"Library_Bookcase_{i}", x, 0, z, yaw));
        foreach (var (i, z) in new[] { (1, 24.0), (2, 25.8), (3, 28.2) })
        {
            // Each row is a pair of bookcases turned away from each other, 0.8 m apart between
            // their centres. The row candles at x = 10.9 stand over the middle of that pair.
            o.Add(Inst("bookcase", $"Library_Row_{i}_A", 10.5, 0, z, 90));
            o.Add(Inst("bookcase", $"Library_Row_{i}_B", 11.3, 0, z, -90));
        }
        o.Add(Inst("table", "Library_ReadingTable", 13.2, 0, 25, 90));
        for (int i = 0; i < 4; i++)
            o.Add(Inst("chair", $"Library_Chair_{i + 1}", i < 2 ? 12.5 : 13.9, 0, 24.4 + (i % 2) * 1.2, i < 2 ? -90 : 90));
        o.Add(Inst("candelabra", "Library_Candelabra", 13.2, 0.78, 25));
        o.Add(Inst("books", "Library_Table_Books", 13.3, 0.78, 25.9, 80));
        o.Add(Inst("round_table", "Library_ChessTable", 8.8, 0, 30.2, scale: new[] { 0.55, 1, 0.55 }));
        // The board lies on the table top at 0.76 and is 2 cm thick, so its top is at 0.78. The
        // chess anchor below sits 1 cm above that, and CreaturePlan lays out the squares from the
        // anchor, not from this slab.
        o.Add(Slab("wall", "Library_ChessBoard", 8.8, 0.77, 30.2, 0.5, 0.02, 0.5, "marble"));
        o.Add(Inst("chair", "Library_ChessChair_1", 8.8, 0, 29.5, 180));
        o.Add(Inst("chair", "Library_ChessChair_2", 8.8, 0, 30.9));
        o.Add(Inst("lamp", "Library_Lamp_1", 8.8, 0.77, 29.85));
        o.Add(Inst("round_table", "Library_LampTable", 15.2, 0, 28.8, scale: new[] { 0.45, 1, 0.45 }));
        o.Add(Inst("lamp", "Library_Lamp_2", 15.2, 0.76, 28.8));
        o.Add(Inst("clock", "Library_Clock", 7.5, 0, 20.25, 180));
        o.Add(Inst("round_table", "Library_SideTable", 9.5, 0, 21.2, scale: new[] { 0.45, 1, 0.45 }));
        o.Add(Inst("lamp", "Library_Lamp_3", 9.5, 0.76, 21.2));
        foreach (var (i, z) in new[] { (1, 23.3), (2, 29.0) }) o.Add(Candle($"Library_RowCandle_{i}", 10.9, 2.42, z));
        o.Add(Slab("floor", "Library_Rug", 13.2, 0.005, 25, 3.5, 0.01, 5, "velvet", "Wood", collider: false));
        // Where the poltergeist works.
        for (int i = 0; i < 3; i++) o.Add(Anchor($"Library_BookPath_{i + 1}", 10.9, 1.6 + i * 0.3, 24 + i * 2.1, comment: "Books fly along a path from here."));
        // CreaturePlan.Library looks up this anchor and Library_Clutter by name and hangs the
        // pieces and the loose objects under them, in coordinates relative to the anchor.
        o.Add(Anchor("Library_Chess_Pieces", 8.8, 0.79, 30.2, comment: "The chess pieces that walk the board."));
        o.Add(Anchor("Library_Clutter", 13.2, 0.8, 25.6, comment: "Clutter that bursts across the room."));
        o.Add(Anchor("Library_Gaze_Spot", 15.9, 2.2, 25, -90, "Looking here makes the marked furniture fall."));
        o.Add(Trigger("Library_Slide_Zone", 9, 1, 27, 3, 2, 2));
        // The corridor door shuts behind the player, and the corridor streams out behind it.
        o.Add(Door("Library_CorridorDoor", 10, 0, 34, 180));
        o.Add(Frame("Library_CorridorDoor_Frame", 10, 0, 34, 0));
        // One volume does two things: it slams the corridor door and unloads the corridor. It lies
        // from z = 31.3 to 32.3, well clear of the door at z = 34, so the player is out of the
        // corridor when it goes.
        o.Add(Trigger("Library_DoorSlam", 10, 1, 31.8, 2, 2, 1,
            Comp("Vey_Story_Gate", ("onEnter", List(Call("Library_CorridorDoor", "Vey_Story_Door", "Slam")))),
            Comp("Vey_Load_Unload_Async", ("Load", false), ("loadScene", Corridor))));
        o.Add(PointLight("Library_Moonbeam", 14.5, 3.2, 27, "#6070A0", 0.5, 5));
        o.Add(Portal("Portal_CorridorDoor", 10, 1.2, 34, 1.2, 2.4, 0.6));
        o.AddRange(ToolsPlan.Library());
        ScarePlan.Library(o);
        PhysicsScaresPlan.Library(o);
        return new SceneDoc("scenes/manor_library.json", "ManorLibrary",
            "The library (build index 12), the poltergeist room: bookcases round the walls and in rows, a reading table with a candelabra, the chess table, lamps and moonlit windows, and the secret room behind the bookcase in the north-east corner. The corridor door slams and the corridor streams out (11); the sliding door leads back to the hall.", o);
    }

    // ------------------------------------------------------------------ the upper floor (13)

    static SceneDoc UpperScene()
    {
        var o = new List<JsonObject>();
        const double h = 3.2;
        // Neighbouring rooms share their wall lines and each builds its own wall, so a doorway
        // between them must be given twice. The landing's east opening at z = 36, for example, is
        // matched by the Ouija room's west opening at z = 36.
        o.AddRange(Room("Landing", -4, 4, 32, 40, U, h, "wood_floor", "Wood",
            west: new[] { Opening.Door(36) }, east: new[] { Opening.Door(36) }, north: new[] { Opening.Door(0) }));
        o.AddRange(Room("Seance", -12, -4, 32, 40, U, h, "wood_floor", "Wood", wallMaterial: "velvet",
            east: new[] { Opening.Door(36) }, south: new[] { Opening.Window(-8) }));
        o.AddRange(Room("Ouija", 4, 10, 32, 40, U, h, "wood_floor", "Wood",
            west: new[] { Opening.Door(36) }, east: new[] { Opening.Door(38) }));
        o.AddRange(Room("Bathroom", 10, 16, 32, 40, U, h, "tile", "Wood", wallMaterial: "plaster_wall",
            west: new[] { Opening.Door(38) }, south: new[] { Opening.Door(13) }));
        o.AddRange(Room("HighRoom", 10, 16, 24, 32, U, h, "wood_floor", "Wood",
            north: new[] { Opening.Door(13) }, east: new[] { Opening.Door(28) }, south: new[] { Opening.Window(13) }));
        // The elevator car at the top of its shaft, open towards the landing; its way down opens once the dolls wing was seen.
        o.Add(Inst("elevator_cab", "Upper_Elevator", 0, U, 33, 180, overrides: SetPiecesPlan.UpperCarAnimator));
        o.Add(Obj("SpawnPoint", new[] { 0.0, U, 33.3 }, comment: "Where the elevator brings the player up."));
        o.Add(Anchor("Upper_ElevatorDoors", 0, U, 34, comment: "The elevator's upper doors."));
        o.Add(Stream("Elevator_Fall", true, Cellar, 0, U + 1, 33.2, 1.6, 2, 1.2));
        // The volume fills the inside of the car, where the SpawnPoint at z = 33.3 also lies. Left
        // active, it would load the cellar as soon as the player arrived. Root finds the object by
        // name, so this line must come after the Add above.
        o.Root("Elevator_Fall")["active"] = false;
        // This volume belongs to the upper floor's file although it stands at z = 48.5, at the far
        // end of the dolls room, because what it switches on is to do with this floor's elevator.
        o.Add(Gate("DollsWing_Visited", 0, U + 1, 48.5, 10, 2, 1.5, activate: new[] { "Elevator_FallGate" }));
        // Three bands cross the way out of the car at z = 35, 36 and 37: the hall goes, then the
        // library, then the dolls wing comes in. The last is 8 m wide, the full width of the
        // landing, so the door at z = 40 cannot be reached without crossing it.
        o.Add(Stream("Stream_Hall_Out", false, Hall, 0, U + 1, 35.0, 3, 2, 0.5));
        o.Add(Stream("Stream_Library_Out", false, Library, 0, U + 1, 36.0, 3, 2, 0.5));
        o.Add(Stream("Stream_DollsWing_In", true, Dolls, 0, U + 1, 37.0, 8, 2, 0.5));
        o.Add(Inst("candelabra", "Landing_Candelabra", -3.3, U + 0.836, 38.8, 90));
        o.Add(Inst("round_table", "Landing_LampTable", 3.3, U, 38.8, scale: new[] { 0.5, 1, 0.5 }));
        o.Add(Inst("lamp", "Landing_Lamp", 3.3, U + 0.76, 38.8));
        o.Add(Inst("candelabra", "Seance_Sideboard_Candelabra", -11.5, U + 0.836, 37.5, -90));
        o.Add(Inst("round_table", "Seance_Sideboard", -11.5, U, 37.5, scale: new[] { 0.5, 1.1, 0.5 }));
        o.Add(Inst("round_table", "Landing_Table", -3.3, U, 38.8, scale: new[] { 0.5, 1.1, 0.5 }));
        o.Add(Picture("Landing_Portrait", 3.76, U + 1.9, 38, 90));
        // The yaw gives the way each door opens, towards local +z. This one at -90 opens west into
        // the séance room, the bathroom's at 90 opens east, and the high room's at 180 opens
        // south.
        o.Add(Door("Seance_Door", -4, U, 36, -90));
        o.Add(SetPiecesPlan.OuijaDoor("Ouija_Door", 4, U, 36, 90));
        o.Add(HandDoor("Bathroom_Door", 10, U, 38, 90));
        o.Add(HandDoor("HighRoom_Door", 13, U, 32, 180));
        o.Add(HandDoor("DollsWing_Door", 0, U, 40, 0));
        foreach (var (n, x, z, yaw) in new[] { ("Seance", -4.0, 36.0, 90.0), ("Ouija", 4.0, 36.0, 90.0), ("Bathroom", 10.0, 38.0, 90.0), ("HighRoom", 13.0, 32.0, 0.0), ("DollsWing", 0.0, 40.0, 0.0) })
        {
            o.Add(Frame(n + "_Door_Frame", x, U, z, yaw));
            // A yaw of 0 means a doorway in a wall that runs along x, so the portal is 1.2 m in x
            // and 0.6 m in z; otherwise the two are swapped.
            o.Add(Portal("Portal_" + n, x, U + 1.2, z, yaw == 0 ? 1.2 : 0.6, 2.4, yaw == 0 ? 0.6 : 1.2));
        }
        // The séance room: four chairs round the table, the crucifix, candles.
        o.Add(Inst("round_table", "Seance_Table", -8, U, 36));
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns round the table's centre at (-8, 36), 0.95 m out. For i = 1 the angle
            // is 90 degrees, so the chair stands at (-7.05, 36) with yaw 90. Chairs are numbered
            // from 1.
            double a = i * Math.PI / 2;
            o.Add(SetPiecesPlan.SeanceChair(i + 1, -8 + Math.Sin(a) * 0.95, U, 36 + Math.Cos(a) * 0.95, i * 90));
        }
        foreach (var (i, dx, dz) in new[] { (1, 0.3, -0.2), (2, -0.3, -0.2), (3, 0.0, 0.35) }) o.Add(Candle($"Seance_Candle_{i}", -8 + dx, U + 0.76, 36 + dz));
        o.Add(Anchor("Seance_GhostGirl", -10.5, U, 38.5, 135, "Where the ghost girl appears at the climax."));
        o.Add(Trigger("Seance_Start_Zone", -8, U + 1, 36, 3, 2, 3));
        o.Add(Inst("clock", "Seance_Clock", -11.75, U, 33, -90));
        o.Add(Picture("Seance_Portrait", -8, U + 1.9, 39.76, 0));
        // The Ouija room.
        o.Add(Inst("round_table", "Ouija_Table", 7, U, 36, scale: new[] { 0.7, 1, 0.7 }));
        o.Add(Inst("chair", "Ouija_Chair", 7, U, 35.2, 180));
        o.Add(Inst("lamp", "Ouija_Lamp", 9.2, U, 39.2));
        o.Add(Anchor("Ouija_SlamDoor_Anchor", 4, U, 36, comment: "The doors that open and slam."));
        // The bathroom.
        o.Add(Inst("bath", "Bathroom_Bath", 14.9, U, 36));
        o.Add(Candle("Bathroom_Candle", 15.3, U + 0.62, 34.6));
        o.Add(Anchor("Bathroom_Bath_Squeeze", 14.9, U + 0.3, 36, comment: "The bath that collides only while squeezed."));
        // The high room: a bedroom whose doors fall open over the drop to the garden.
        o.Add(Inst("bed", "HighRoom_Bed", 12, U, 27, 90));
        o.Add(Inst("lamp", "HighRoom_Lamp", 11, U, 30.8));
        // Yaw 90 makes the doors open outwards over the garden. They stand at x = 16, z = 28,
        // where Facade_E in the story scene has its opening, and being locked they do not open on
        // approach.
        o.Add(Door("HighRoom_DropDoors", 16, U, 28, 90, locked: true));
        o.Add(Frame("HighRoom_DropDoors_Frame", 16, U, 28, 90));
        o.Add(Achievement("Achievement_Height", "Afaid_Height", 15.2, U + 1, 28, 1, 2, 2));
        o.Add(Anchor("HighRoom_Drop", 17, U, 28, comment: "The drop beyond the high room's doors."));
        o.AddRange(SetPiecesPlan.Upper(U));
        o.AddRange(ToolsPlan.Upper(U));
        PhysicsScaresPlan.Upper(o);
        return new SceneDoc("scenes/manor_upper.json", "ManorUpperFloor",
            "The upper floor (build index 13), reached by the elevator (its SpawnPoint is in the car): the landing, the séance room, the Ouija room, the bathroom and the high room over the drop. Streams the hall (8) and the library (12) out and the dolls wing (14) in; once the dolls room has been seen, the elevator falls to the cellar (9).", o);
    }

    // ------------------------------------------------------------------ the dolls wing (14)

    static SceneDoc DollsScene()
    {
        var o = new List<JsonObject>();
        const double h = 3.2;
        o.AddRange(Room("Dolls", -6, 6, 40, 50, U, h, "wood_floor", "Wood", wallMaterial: "wallpaper",
            south: new[] { Opening.Door(0) }, north: new[] { Opening.Window(-3), Opening.Window(3) }));
        foreach (var x in new[] { -3.0, 3 }) o.Add(Inst("window", $"Dolls_Window_{x}", x, U + 1, 49.85));
        o.Add(Portal("Portal_DollsDoor", 0, U + 1.2, 40, 1.2, 2.4, 0.6));
        // Shelves of dolls round the walls, tables with a doll each (one chosen at random wakes), balloons, watchers.
        for (int i = 0; i < 4; i++)
        {
            // Four shelves on each side at z = 42, 44, 46 and 48. A shelf is 4 cm thick and
            // centred at U + 1.2, so the dolls stand on its top at U + 1.22.
            double z = 42 + i * 2;
            o.Add(Slab("wall", $"Dolls_Shelf_W_{i + 1}", -5.7, U + 1.2, z, 0.5, 0.04, 1.6, "dark_wood"));
            o.Add(Slab("wall", $"Dolls_Shelf_E_{i + 1}", 5.7, U + 1.2, z, 0.5, 0.04, 1.6, "dark_wood"));
            o.Add(SetPiecesPlan.ShelfDoll($"Doll_W_{i + 1}", -5.7, U + 1.22, z, -90));
            o.Add(SetPiecesPlan.ShelfDoll($"Doll_E_{i + 1}", 5.7, U + 1.22, z, 90));
        }
        foreach (var (i, x, z) in new[] { (1, -2.5, 44.0), (2, 2.5, 44.0), (3, 0.0, 47.0) })
        {
            o.Add(Inst("round_table", $"Dolls_Table_{i}", x, U, z, scale: new[] { 0.6, 1, 0.6 }));
            // The doll's own name is passed to TableDoll as well as to the instance, so both
            // strings have to be built in the same way.
            o.Add(Inst("doll", $"Dolls_Table_Doll_{i}", x, U + 0.76, z, 180, overrides: SetPiecesPlan.TableDoll($"Dolls_Table_Doll_{i}")));
        }
        o.Add(Inst("chair", "Dolls_Chair", -4, U, 48.5, 150));
        o.Add(Inst("doll", "Dolls_Held_Doll", -4, U + 0.48, 48.5, 150));
        o.Add(Inst("candle", "Dolls_Candle_1", -2.5, U + 0.76, 44.3));
        o.Add(Inst("candle", "Dolls_Candle_2", 2.5, U + 0.76, 44.3));
        o.Add(Inst("lamp", "Dolls_Lamp", 0, U + 0.76, 47.4));
        o.Add(PointLight("Dolls_ColourLight", 0, U + 2.8, 45, "#C07090", 0.4, 7));
        // The balloons hang at x = -3, 0 and 3. CreaturePlan.DollsWing finds them by number and
        // places the second and third prefab 2.36 m lower, which is 4 cm above the floor.
        for (int i = 0; i < 3; i++) o.Add(Anchor($"Dolls_Balloon_{i + 1}", -3 + i * 3, U + 2.4, 49, comment: "A balloon that inflates and sways."));
        o.Add(Anchor("Dolls_Watcher_1", -5.5, U + 1.6, 49.5, 135, "A watcher whose head follows the player."));
        o.Add(Anchor("Dolls_Watcher_2", 5.5, U + 1.6, 49.5, -135, "A watcher whose head follows the player."));
        o.Add(Trigger("Dolls_Idle_Zone", 0, U + 1, 45, 11, 2, 9));
        o.Add(Trigger("Dolls_Safe_Corner", 5, U + 1, 41, 1.6, 2, 1.6));
        // Sets the tag on an object already in the list, so it has to come after the Trigger
        // above; Root would throw if the name were not there yet.
        o.Root("Dolls_Safe_Corner")["tag"] = "dolldisable"; // the idle doll's protector is covered here
        o.Add(Achievement("Achievement_Explorer", "Explorer", 0, U + 1, 47.8, 10, 2, 0.8));
        o.AddRange(SetPiecesPlan.Dolls(U));
        o.AddRange(ToolsPlan.Dolls(U));
        return new SceneDoc("scenes/manor_dolls_wing.json", "ManorDollsWing",
            "The dolls wing (build index 14), off the upper landing: the dolls room with shelves of dolls, three tables with a doll each, a doll held on a chair, balloons and watchers, a safe corner against the idle doll. Seeing its far end opens the elevator's way down (a volume of the upper floor).", o);
    }

    // ------------------------------------------------------------------ the cellar (9)

    static SceneDoc CellarScene()
    {
        var o = new List<JsonObject>();
        const double h = 3.5;
        o.Add(Obj("Cellar_Dark", comps: new[] { Comp("SceneLighting", ("FogColor", V(0.01, 0.01, 0.012, 1)), ("FogMode", "Linear"), ("FogStartDistance", 0.5), ("FogEndDistance", 14), ("FogDensity", 0.09), ("AmbientLight", V(0.008, 0.008, 0.01, 1))) },
            comment: "True darkness: the flashlight is the only light past the fallen elevator."));
        // The floor is at -5 and the ceiling at -1.5. Several boxes repeat this room's extent by
        // hand: Cellar_Fog_Area below, and the culling and grade zones in AtmospherePlan. They
        // need the same change if the room is resized.
        o.AddRange(Room("Cellar", -10, 20, 24, 44, C, h, "cellar_stone", "Concrete", wallMaterial: "stone", ceilingMaterial: "stone",
            east: new[] { Opening.Door(27) }));
        // The fallen elevator car, and the player's way out of it.
        o.Add(Inst("elevator_cab", "Cellar_Elevator", 0, C, 33, rot: new[] { 2.0, 180, -3 }));
        o.Add(Obj("SpawnPoint", new[] { 0.0, C + 0.1, 33.3 }, comment: "Where the falling elevator leaves the player."));
        // Both unloading bands lie outside the car, at z = 35.3 and 36.5, so the floors above are
        // dropped once the player has climbed out and walked on.
        o.Add(Stream("Stream_Upper_Out", false, Upper, 0, C + 1, 35.3, 4, 2, 0.5));
        o.Add(Stream("Stream_DollsWing_Out", false, Dolls, 0, C + 1, 36.5, 4, 2, 0.5));
        // Stands on Cellar_Barrel_Candle, added a few lines below: the barrel's top is 0.9 m above
        // the floor. The lantern next to it stands on its own barrel in the same way.
        o.Add(Candle("Cellar_Candle_1", 1.6, C + 0.9, 35.2));
        o.Add(Inst("lamp", "Cellar_Lantern", 2.3, C + 0.9, 35.5));
        o.Add(Inst("barrel", "Cellar_Barrel_Lantern", 2.3, C, 35.5));
        o.Add(Candle("Cellar_Candle_2", 9.8, C + 0.76, 31.2));
        o.Add(Inst("round_table", "Cellar_Table", 9.8, C, 31.2, scale: new[] { 0.5, 1, 0.5 }));
        o.Add(Inst("barrel", "Cellar_Barrel_Candle", 1.6, C, 35.2));
        // Vaults: pillars down the middle, wine racks, barrels.
        for (int i = 0; i < 6; i++)
            foreach (var z in new[] { 30.0, 38 })
                o.Add(Slab("wall", $"Cellar_Pillar_{i + 1}_{z}", -6 + i * 4.5, C + h / 2, z, 0.6, h, 0.6, "stone"));
        // The x alternates between 17 and 17.7 while z rises by 0.7, which staggers the barrels.
        // The fifth is tipped on its side, and the others keep the default rotation.
        // AtmospherePlan names the first three for their stains.
        for (int i = 0; i < 5; i++) o.Add(Inst("barrel", $"Cellar_Barrel_{i + 1}", 17 + (i % 2) * 0.7, C, 40 + i * 0.7, rot: i == 4 ? new[] { 90.0, 30, 0 } : null));
        foreach (var (i, x) in new[] { (1, 8.0), (2, 10.0), (3, 12.0) }) o.Add(Inst("bookcase", $"Cellar_Rack_{i}", x, C, 43.6));
        // Water pooling on the floor.
        foreach (var (i, x, z, sx, sz) in new[] { (1, 4.0, 28.0, 3.0, 2.5), (2, 10.0, 34.0, 4.0, 3.0), (3, 16.0, 27.5, 2.5, 2.0) })
            o.Add(Slab("floor", $"Cellar_Water_{i}", x, C + 0.012, z, sx, 0.02, sz, "water", "Water"));
        // The maze corner: one of three layouts is switched on.
        o.Add(Obj("Maze_Layout_1", children: new[] {
            Slab("wall", "Wall_1", -8, C + h / 2, 39, 4, h, 0.3, "stone"), Slab("wall", "Wall_2", -4, C + h / 2, 41.5, 0.3, h, 4, "stone"),
            Slab("wall", "Wall_3", -7, C + h / 2, 42, 0.3, h, 2.5, "stone") }));
        // Layout 1 is active from the start, and this one and the next are not. The walls reuse
        // the names Wall_1 and Wall_2 in each layout, so a wall can be told apart only by its path
        // below the layout.
        o.Add(Obj("Maze_Layout_2", active: false, children: new[] {
            Slab("wall", "Wall_1", -6, C + h / 2, 40, 0.3, h, 4, "stone"), Slab("wall", "Wall_2", -8, C + h / 2, 42, 3, h, 0.3, "stone") }));
        o.Add(Obj("Maze_Layout_3", active: false, children: new[] {
            Slab("wall", "Wall_1", -5, C + h / 2, 39.5, 6, h, 0.3, "stone"), Slab("wall", "Wall_2", -8.5, C + h / 2, 42, 0.3, h, 3, "stone") }));
        // Where the cellar's creatures and failures go.
        foreach (var (n, x, z, yaw) in new[] { ("1", -6.0, 43.78, 0.0), ("2", 4.0, 43.78, 0.0), ("3", -9.78, 30.0, -90.0) })
            o.Add(Inst("window", $"Cellar_Window_{n}", x, C + 2.5, z, yaw, scale: new[] { 0.6, 0.4, 1 }));
        // Turned by 180 degrees so that local +z points into the cellar and local +x to the west.
        // CreaturePlan gives the bats' flight path in this frame, so changing the yaw would send
        // the flock elsewhere.
        o.Add(Anchor("Bat_Window_1", -6, C + 2.85, 43.85, 180, "Bats burst from this window with a smash and a light."));
        o.Add(Anchor("Bat_Window_2", 4, C + 2.85, 43.85, 180));
        o.Add(Anchor("Bat_Window_3", -9.85, C + 2.85, 30, 90));
        // Has no behaviour here. CreaturePlan.Cellar finds it by name and adds the bats' scripts
        // to its components, and AtmospherePlan has a second trigger with the same box for the
        // glass.
        o.Add(Trigger("Cellar_Bats_Zone", 0, C + 1, 40, 12, 2, 4));
        // CreaturePlan works out the swarm's limits from this position. With half sizes of 4.5 and
        // 2.6 the insects roam from x = 1.5 to 10.5 and z = 27.4 to 32.6, and the area moves with
        // the anchor.
        o.Add(Anchor("Cellar_Insects_1", 6, C, 30));
        o.Add(Anchor("Cellar_Insects_2", 14, C, 37));
        // The rat is hung under this anchor, but CreaturePlan gives its roaming limits as fixed
        // world coordinates, so moving the anchor alone does not move the area it wanders in.
        o.Add(Anchor("Cellar_Wanderer_Path", 8, C, 32));
        o.Add(Anchor("Cellar_Apparition_1", 12, C, 29, comment: "An apparition that fades as the player nears."));
        o.Add(Anchor("Cellar_Apparition_2", 18, C, 33));
        o.Add(Trigger("Cellar_LightsFail_Zone", 6, C + 1, 33, 2, 2, 8));
        o.Add(Trigger("Cellar_Fog_Area", 5, C + 1.5, 34, 30, 3, 20, Comp("FOG_trigger", ("FogEnd", 9), ("Change_Color", true), ("FOG", V(0.025, 0.035, 0.025, 1)))));
        // The way out: the door in the east wall and the stairs up to the grounds.
        o.Add(Door("Cellar_ExitDoor", 20, C, 27, 90));
        o.Add(Frame("Cellar_ExitDoor_Frame", 20, C, 27, 90));
        // The stairwell walls start at the cellar floor and are 5.3 m high, so they end at y =
        // 0.3, level with the top of the brick rim that the story scene puts round the hole.
        o.Add(Wall("Stairwell_S", 20, 26, 28, 26, C, 5.3, +1, "stone"));
        o.Add(Wall("Stairwell_N", 20, 28, 28, 28, C, 5.3, -1, "stone"));
        o.Add(Inst("stairs", "Cellar_ExitStairs", 20, C, 27, 90, scale: new[] { 1.3, 2.78, 3.2 }));
        // A smooth collider laid along the stairs. They climb 5 m over a run of 8 m, so the ramp
        // is the square root of 89, or 9.434 m long, and tilted by atan(5/8), or 32.005 degrees.
        // Its centre is halfway up, at x = 24 and y = -2.5. If the stairs change, all of these
        // have to be worked out again.
        o.Add(Obj("Cellar_ExitRamp", new[] { 24.0, -2.5, 27 }, rot: new[] { 0.0, 0, 32.005 }, comps: new[] { Comp("BoxCollider", ("Size", V(9.434, 0.05, 1.8))) }, tag: "Concrete"));
        o.Add(Candle("Stairwell_Candle", 27.6, -0.4, 26.3));
        o.Add(Area("Stairwell_Area", 20, 28, C, 0.5, 26, 28));
        o.Add(Portal("Portal_CellarExit", 20, C + 1.2, 27, 0.6, 2.4, 1.2));
        o.AddRange(ToolsPlan.Cellar(C));
        o.AddRange(AtmospherePlan.Cellar());
        PhysicsScaresPlan.Cellar(o);
        return new SceneDoc("scenes/manor_cellar.json", "ManorCellar",
            "The cellar (build index 9), reached by the elevator's fall (its SpawnPoint is by the fallen car): dark stone vaults, water on the floor, wine racks and barrels, the maze corner with three layouts, bat windows, and the door to the stairs up to the grounds. Streams the upper floor (13) and the dolls wing (14) out.", o);
    }

    /// <summary>
    /// Finds an object at the top level of a scene's list, not among children, so that a field can
    /// be set after it was added. If a name occurs twice the later one is taken, and if it does not
    /// occur at all Last throws.
    /// </summary>
    static JsonObject Root(this List<JsonObject> list, string name) => list.Last(x => (string?)x["name"] == name);
}
