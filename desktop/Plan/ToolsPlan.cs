using System.Text.Json.Nodes;
using static Manor.Desktop.Plan.PlanKit;

namespace Manor.Desktop.Plan;

/// <summary>
/// The flashlight, its beam and the crucifix in the manor: the torch on the bench by the gate, the places along the
/// night where its light fails and returns, the library's hidden face whose reveal opens the secret room, the
/// crucifix on the séance table with its dropper and signal, and the gust in the elevator's fall that tears the torch
/// from the hand. State setters in streamed parts leave their manager unset: they take the rig's.
/// </summary>
internal static class ToolsPlan
{
    static JsonObject Tool(string prefab, string name, double x, double y, double z, double yaw = 0, JsonArray? overrides = null)
    {
        var o = new JsonObject { ["prefab"] = prefab, ["name"] = name, ["position"] = V(x, y, z) };
        if (yaw != 0) o["rotation"] = V(0, yaw, 0);
        if (overrides != null) o["overrides"] = overrides;
        return o;
    }

    static JsonObject State(string name, int state, double x, double y, double z, double sx, double sy, double sz) =>
        Trigger(name, x, y, z, sx, sy, sz, Comp("flash_light_trigger", ("FlashlightState", state)));

    static JsonObject Call(string target, string component, string method) =>
        new() { ["target"] = target, ["component"] = component, ["method"] = method };

    /// <summary>The grounds: the torch on the bench, and a flicker on the porch as the door comes near.</summary>
    public static IEnumerable<JsonObject> Story()
    {
        yield return Tool("Flashlight", "Flashlight", 2.9, 0.51, 2.2, 90);
        yield return State("Torch_Flicker_Porch", 3, 0, 1, 18.2, 4, 2, 1);
    }

    /// <summary>The hall: the light steadies once inside.</summary>
    public static IEnumerable<JsonObject> Hall()
    {
        yield return State("Torch_On_Hall", 1, 0, 1, 23.5, 10, 2, 1);
    }

    /// <summary>The west corridor: the light dies half-way along and returns, a little shorter, at the bend.</summary>
    public static IEnumerable<JsonObject> Corridor()
    {
        yield return State("Torch_Kill_Corridor", 4, -7.5, 1, 27.5, 3, 2, 1);
        yield return Trigger("Torch_Return_Corridor", -7.5, 1, 33, 3, 2, 1,
            Comp("Vey_Flash_Light_trigger_v2", ("FlashlightState", 1), ("distance", 10), ("layers", false)));
    }

    /// <summary>
    /// The library: a face on the east wall between two windows that only the beam shows; held long enough it
    /// slides the secret bookcase aside (the achievement volume waits inside the secret room).
    /// </summary>
    public static IEnumerable<JsonObject> Library()
    {
        // The picture faces west into the room (yaw -90: its local +z is world -x); the volume covers the library
        // apart from the secret room: world centre (10.5, 2.25, 26.5), 9 x 4.5 x 12.6.
        var overrides = new JsonArray
        {
            new JsonObject
            {
                ["path"] = "BeamRoom",
                ["position"] = V(1.5, 0.25, 5.38),
                ["components"] = new JsonArray
                {
                    Comp("BoxCollider", ("Size", V(12.6, 4.5, 9))),
                    Comp("Flash_Light_Raycast", ("time", 10), ("raydistance", 4),
                        ("completed", new JsonArray { Call("Library_SecretBookcase", "Vey_Story_Door", "Open") })),
                },
            },
        };
        yield return Tool("HiddenPicture", "Library_HiddenFace", 15.88, 2.0, 25, -90, overrides);
    }

    /// <summary>The upper floor: the crucifix on the séance table, its dropper and its signal (the séance switches it on).</summary>
    public static IEnumerable<JsonObject> Upper(double floor)
    {
        yield return Tool("Crucifix", "Seance_Crucifix", -8, floor + 0.77, 36.1);
        yield return Obj("Seance_Crucifix_Droper", comps: new[] { Comp("Crusifix_Droper",
            ("CrucifixScript", new JsonObject { ["object"] = "Seance_Crucifix", ["component"] = "KinoraGrabbable" }),
            ("Crucifix", "Seance_Crucifix"), ("Signalobj", "Seance_Crucifix_Signal")) });
        yield return Obj("Seance_Crucifix_Signal", active: false, comps: new[] { Comp("Crusifix_Droper_Signal",
            ("Crusifix_Droper_Script", new JsonObject { ["object"] = "Seance_Crucifix_Droper", ["component"] = "Crusifix_Droper" })) },
            comment: "Switched on by the séance: a second later the crucifix is torn from the hand for good.");
    }

    /// <summary>The dolls wing: the light stutters long in the dolls room.</summary>
    public static IEnumerable<JsonObject> Dolls(double floor)
    {
        yield return State("Torch_Stutter_Dolls", 5, 0, floor + 1, 41.5, 10, 2, 1);
        foreach (var o in DollsWayBack(floor)) yield return o;
    }

    /// <summary>The dolls wing's way back: the light goes out, and comes back by the elevator.</summary>
    public static IEnumerable<JsonObject> DollsWayBack(double floor)
    {
        yield return State("Torch_Off_Dolls", 2, 0, floor + 1, 46, 10, 2, 1);
        yield return State("Torch_On_Dolls", 1, 0, floor + 1, 43, 10, 2, 1);
    }

    /// <summary>The cellar: the fall tears the torch from the hand (a gust round the fallen car); the rest of the night is walked without it.</summary>
    public static IEnumerable<JsonObject> Cellar(double floor)
    {
        yield return Tool("FlashlightGust", "Cellar_FallGust", 0, floor + 1.2, 33.3);
    }
}
