/*
 * Looks up the scene's clock once in Start, then on a Player-tagged trigger entry reports its text
 * as a custom analytics event and destroys the whole object.
 */
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;

namespace Manor.Game.Flow;

/// <summary>Sends "Enter_the_Manor" with the clock's text when the player first walks in, then removes itself.</summary>
public class Analytics_trigger : Behaviour
{
    public GameObject? gamemanager;
    public Game_Manager? gamemanagerscript;

    protected override void Start()
    {
        gamemanager = Find("Game_Manager");
        gamemanagerscript = gamemanager?.GetComponent<Game_Manager>();
        if (gamemanagerscript == null)
            Log.Warning($"Analytics_trigger on {Transform.Path}: no \"Game_Manager\" with its clock in the scene; the event will not be sent");
    }

    protected override void OnTriggerEnter(Engine.Physics.Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // Without a live clock the entry sends nothing and leaves this object in place, since the
        // lookup is not retried.
        if (gamemanagerscript == null || gamemanagerscript.IsDestroyed) return;
        // The time goes out as text, not a number: 3725 seconds is sent as "1:02:05".
        Analytics.Of(World).CustomEvent("Enter_the_Manor", new Dictionary<string, object> { ["time_to_enter"] = gamemanagerscript.timerString });
        Destroy(GameObject);
    }
}
