/*
 * Builds the JSON objects that give the grounds, the hall and the cellar their mood: trigger boxes
 * that set fog, colour grade, view distance and occlusion portals, together with some lamps and
 * panes of glass. Story, Hall and Cellar are lazy iterators whose results ManorPlan's scene
 * builders append to their lists, and the helpers above them turn a box and a few settings into
 * one trigger. Nothing is remembered between calls. Objects refer to one another by plain name
 * strings, so a portal, barrel or ivy anchor used here has to keep the name ManorPlan gives it.
 */
using System.Text.Json.Nodes;
using static Manor.Desktop.Plan.PlanKit;

namespace Manor.Desktop.Plan;

/// <summary>
/// The manor's atmosphere, placed through the room plan: fog that thickens on the garden path and in the cellar,
/// a colour grade per area, the hall's flickering sconce and the cellar's failing lamp, breakable glass in the bat
/// windows, the ivy over the front door, and the portals and culling switches at the doorways.
/// </summary>
internal static class AtmospherePlan
{
    const string Rig = "KinoraPlayerController/OVRPlayerController";
    /// <summary>
    /// Height of the cellar floor, the same -5 that ManorPlan uses. Cellar heights are written as C
    /// plus the height above that floor, so C + 1.5 is y = -3.5.
    /// </summary>
    const double C = -5;
    /// <summary>Every layer but the pause menu's (5), as the rig's camera draws.</summary>
    const int AllButPause = ~(1 << 5);

    /// <summary>
    /// With no colour given, only FogEnd is written and Change_Color is left out, so the zone
    /// states a distance and no tint. Giving a colour writes both Change_Color and FOG.
    /// </summary>
    static JsonObject Fog(string name, double cx, double cy, double cz, double sx, double sy, double sz, double end, double[]? color = null) =>
        Trigger(name, cx, cy, cz, sx, sy, sz, color == null
            ? Comp("FOG_trigger", ("FogEnd", end))
            : Comp("FOG_trigger", ("FogEnd", end), ("Change_Color", true), ("FOG", V(color))));

    static JsonObject Grade(string name, double cx, double cy, double cz, double sx, double sy, double sz, double[] tint, int hue,
        double contrast, double saturation, double vignette, double exposure = 0) =>
        Trigger(name, cx, cy, cz, sx, sy, sz, Comp("Vey_Grading_Zone", ("Color", V(tint)), ("Hue", hue), ("Contrast", contrast),
            ("Saturation", saturation), ("Exposure", exposure), ("VignetteAmount", vignette), ("VignetteSoftness", 0.35)));

    static JsonObject Culling(string name, double cx, double cy, double cz, double sx, double sy, double sz, double clip) =>
        Trigger(name, cx, cy, cz, sx, sy, sz, Comp("Trigger_Culling_Mask", ("Mask", AllButPause), ("Clipping", clip)));

    /// <summary>
    /// The portal is referred to by object name and component type, so the string must equal the
    /// name of a Portal that ManorPlan.HallScene adds, such as Portal_FrontDoor.
    /// </summary>
    static JsonObject Opener(string name, string portal, double cx, double cy, double cz, double sx, double sy, double sz) =>
        Trigger(name, cx, cy, cz, sx, sy, sz, Comp("Vey_Occlusion_portals", ("myportal", new JsonObject { ["object"] = portal, ["component"] = "OcclusionPortal" })));

    /// <summary>The grounds: the starting view, fog over the path, the cold grade, the ivy and the porch's culling.</summary>
    public static IEnumerable<JsonObject> Story()
    {
        yield return Obj("View_Grounds", comps: new[] { Comp("Vey_cullung_Layer_Trig_v2", ("asTrigger", false), ("Mask", AllButPause), ("Clipping", 120)) },
            comment: "The grounds' starting view: everything but the pause menu, up to 120 m.");
        yield return Fog("Fog_Lane", 0, 1, -2, 12, 2.5, 3, 45);
        // The three fog bands cross the path at z = -2, 6 and 16 with fog ends of 45, 16 and 30,
        // so the view closes in midway and opens again at the porch.
        yield return Fog("Fog_Path", 0, 1, 6, 12, 2.5, 3, 16, new[] { 0.11, 0.12, 0.16, 1.0 });
        yield return Fog("Fog_Porch", 0, 1, 16, 8, 2.5, 2, 30, new[] { 0.05, 0.06, 0.1, 1.0 });
        yield return Grade("Grade_Grounds", 0, 1, 1, 30, 2.5, 2, new[] { 0.85, 0.92, 1.1, 1.0 }, -8, 0.12, -0.3, 0.35);
        yield return Obj("Porch_Ivy_Leaves", new[] { -1.75, 1.5, 19.74 }, scale: new[] { 1.1, 3.0, 1 }, comps: new[] {
            Comp("MeshRenderer", ("Mesh", "mesh:quad"), ("SharedMaterial", "mat:ivy_wall")),
            Comp("Vey_Ivy_grow_end", ("player", Rig), ("Target", "Porch_Ivy"), ("Calculate", true), ("instancedMaterial", "mat:ivy_wall")) },
            comment: "The ivy over the front door grows over it as the player comes up the path and shrinks back behind them.");
        // Counterpart of Cull_Hall on the other side of the front door at z = 20: that one cuts
        // the view to 40 m at z = 21.2, and this one gives 120 m back to a player who walks out
        // again.
        yield return Culling("Cull_Porch", 0, 1, 17.8, 5, 2.2, 0.5, 120);
        // Out of the cellar by the stairs: the long view and the cold grade come back.
        yield return Culling("Cull_WayOut", 29.5, 1, 24.5, 2.2, 2.2, 1, 120);
        // Repeats the tint and settings of Grade_Grounds, so a change to the look of the grounds
        // has to be made in both places.
        yield return Grade("Grade_WayOut", 29.5, 1, 24, 2.2, 2.2, 1, new[] { 0.85, 0.92, 1.1, 1.0 }, -8, 0.12, -0.3, 0.35);
    }

    /// <summary>The hall: a warm grade, a shorter view, the failing sconce, a matte-glass check and the doorway openers.</summary>
    public static IEnumerable<JsonObject> Hall()
    {
        // Each opener stands on the hall's or porch's side of its doorway, so that the player
        // meets it before the door. Here the box spans z = 18.0 to 19.2 and the door is at z = 20.
        yield return Opener("Open_FrontDoor", "Portal_FrontDoor", 0, 1, 18.6, 3, 2.2, 1.2);
        yield return Culling("Cull_Hall", 0, 1, 21.2, 4, 2.2, 0.5, 40);
        yield return Grade("Grade_Hall", 0, 1, 21.6, 4, 2.2, 0.6, new[] { 1.1, 0.98, 0.85, 1.0 }, 4, 0.08, -0.15, 0.3);
        yield return Opener("Open_WestDoor", "Portal_WestDoor", -5, 1, 22, 1.6, 2.2, 2);
        yield return Opener("Open_LibraryDoor", "Portal_LibraryDoor", 5, 1, 26, 1.6, 2.2, 2);
        yield return Opener("Open_Elevator", "Portal_Elevator", 0, 1, 31, 3, 2.2, 1.4);
        yield return Obj("Hall_Sconce_Failing", new[] { 5.7, 2.4, 31.0 }, comps: new[] {
            Comp("MeshRenderer", ("Mesh", "mesh:sphere"), ("SharedMaterial", "mat:lamp_lens")),
            Comp("Light", ("Type", "Point"), ("Color", "#FFB870"), ("Intensity", 0.9), ("Range", 4)),
            Comp("Random_Flickering_mylight") }, comment: "A sconce on its last legs: it stutters on and off.");
        yield return Obj("Hall_Sconce_Pulse", new[] { -5.7, 2.4, 31.0 }, comps: new[] {
            Comp("Light", ("Type", "Point"), ("Color", "#FFA860"), ("Intensity", 1.1), ("Range", 4.5)),
            Comp("LightFlicker", ("flickerIntensity", 0.45)) });
        yield return Obj("Hall_Lamp_Breathing", new[] { 0.0, 2.2, 31.6 }, comps: new[] {
            Comp("MeshRenderer", ("Mesh", "mesh:sphere"), ("SharedMaterial", "mat:lamp_lens")),
            Comp("Light", ("Type", "Point"), ("Color", "#FFC890"), ("Intensity", 0.8), ("Range", 3.5)),
            Comp("AnimatedLightRender", ("curve", "anim/cellar_lamp_pulse.json"), ("seconds", 4),
                ("syncedRenderer", new JsonObject { ["object"] = "Hall_Lamp_Breathing", ["component"] = "MeshRenderer" })) },
            comment: "The lamp over the elevator breathes slowly, its glass with it.");
        yield return Obj("Hall_Glass_Check", comps: new[] { Comp("Glass_shader_man", ("objects", new JsonArray("Hall_Window_Glass"))) });
        yield return Obj("Hall_Window_Glass", new[] { 0.0, 5.5, 20.06 }, comps: new[] { Comp("MeshRenderer", ("Mesh", "mesh:box:2,1.4,0.02"), ("SharedMaterial", "mat:glass")) },
            comment: "The fanlight over the front door; matte on the first headset.");
        yield return Obj("Hall_LightRange", new[] { 0.0, 1.6, 26.0 }, comps: new[] {
            Comp("Head_Follow"),
            Comp("Light_Occlusion", ("Lights", new JsonArray(new JsonObject { ["object"] = "Hall_Sconce_Pulse", ["component"] = "Light" }))) },
            comment: "Follows the player's head: the trembling sconce by the elevator burns only while the player is within 5 m of it.");
    }

    /// <summary>The cellar: murky fog, the sick grade, the failing lamp and the bat windows' glass.</summary>
    public static IEnumerable<JsonObject> Cellar()
    {
        // Centre and size cover the whole cellar room of ManorPlan: x from -10 to 20 and z from 24
        // to 44. Grade_Cellar uses the same box and must follow if the room is resized.
        yield return Culling("Cull_Cellar", 5, C + 1.5, 34, 30, 3, 20, 25);
        yield return Grade("Grade_Cellar", 5, C + 1.5, 34, 30, 3, 20, new[] { 0.9, 1.05, 0.85, 1.0 }, 12, 0.2, -0.45, 0.5, 0.2);
        yield return Obj("Cellar_Failing_Lamp", new[] { 6.0, C + 2.9, 33.0 }, comps: new[] {
            Comp("MeshRenderer", ("Mesh", "mesh:sphere"), ("SharedMaterial", "mat:lamp_lens")),
            Comp("Light", ("Type", "Point"), ("Color", "#C8E0A0"), ("Intensity", 1.4), ("Range", 6)),
            Comp("BoxCollider", ("IsTrigger", true), ("Size", V(2, 4, 8)), ("Center", V(0, -1.9, 0))),
            Comp("AudioSource", ("Clip", "sfx:impact"), ("PlayOnAwake", false), ("SpatialBlend", 1)),
            Comp("AnimatedLightRender", ("curve", "anim/cellar_lamp_pulse.json"),
                ("seconds", 2.5), ("syncedRenderer", new JsonObject { ["object"] = "Cellar_Failing_Lamp", ["component"] = "MeshRenderer" }),
                ("poping", true), ("popProbability", 100), ("popSFX", new JsonObject { ["object"] = "Cellar_Failing_Lamp", ["component"] = "AudioSource" })) },
            comment: "The cellar's one bulb pulses until the player walks under it, then pops for good.");
        yield return Obj("Cellar_Water_Flow", comps: new[] { Comp("properties_block", ("objects", new JsonArray("Cellar_Barrel_1", "Cellar_Barrel_2", "Cellar_Barrel_3"))) },
            comment: "The barrels each get their own stain, sharing one material.");
        // Each pane shares x or z with a Cellar_Window of ManorPlan and stands 8 cm inside it, for
        // example z = 43.7 against 43.78. The yaw turns the pane's local +z into the cellar.
        foreach (var (n, x, z, yaw) in new[] { ("1", -6.0, 43.7, 180.0), ("2", 4.0, 43.7, 180.0), ("3", -9.7, 30.0, 90.0) })
            yield return Pane($"Bat_Glass_{n}", x, C + 2.9, z, yaw);
        // The box equals ManorPlan's Cellar_Bats_Zone, so the glass breaks where the bats are set
        // off. Panes 1 and 2 are called; pane 3 in the west wall is not.
        yield return Trigger("Cellar_Bats_Glass", 0, C + 1, 40, 12, 2, 4, Comp("Vey_Story_Gate", ("onEnter", new JsonArray(
            Call("Bat_Glass_1", "breakableGlass_simple", "breakGlass"), Call("Bat_Glass_2", "breakableGlass_simple", "breakGlass")))));
        yield return Slab("floor", "Bat_Glass_Shards_Floor", -6, C + 0.01, 43, 2, 0.02, 1.2, "glass", "BrokenGlass");
    }

    /// <summary>A pane of the bat windows: intact until broken, then shards thrown into the cellar.</summary>
    static JsonObject Pane(string name, double x, double y, double z, double yaw)
    {
        // Six shards in three columns and two rows. Centres are 0.22 m apart across and 0.28 m
        // apart upwards, which leaves 2 cm between shards of 0.2 by 0.26 m. Together they span
        // 0.64 by 0.54 m, just inside the 0.68 by 0.58 m pane. They are kinematic, so physics does
        // not move them until that is changed.
        var shards = new List<JsonObject>();
        int k = 0;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
                shards.Add(Obj($"Shard_{++k}", new[] { -0.22 + 0.22 * i, -0.14 + 0.28 * j, 0 }, comps: new[] {
                    Comp("MeshRenderer", ("Mesh", "mesh:box:0.2,0.26,0.01"), ("SharedMaterial", "mat:glass")),
                    Comp("BoxCollider", ("Size", V(0.2, 0.26, 0.01))),
                    Comp("Rigidbody", ("Mass", 0.2), ("IsKinematic", true)) }));
        // The whole pane (MESH) starts visible and the shards (PARTS) start inactive, with
        // breakOnAwake false, so the window looks intact until breakGlass is called on it.
        return Obj(name, new[] { x, y, z }, rot: new[] { 0.0, yaw, 0 }, comps: new[] { Comp("breakableGlass_simple", ("breakOnAwake", false), ("forceMultiplier", 0.1)) },
            children: new[] {
                Obj("MESH", comps: new[] { Comp("MeshRenderer", ("Mesh", "mesh:box:0.68,0.58,0.01"), ("SharedMaterial", "mat:glass")) }),
                Obj("PARTS", active: false, children: shards),
                Obj("DIRECTION") });
    }
}
