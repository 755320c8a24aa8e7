/*
 * Start sets the timer, Update advances it until stop is set, and the player's entry or exit tests
 * it. With ignormeTriggers, Update unlocks by itself once the goal is reached. Either on_trigger
 * flag bypasses the timer.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Game.Gauntlet;

namespace Manor.Game.Platform;

/// <summary>
/// Unlocks an achievement by the player's contact with its volume (entering, leaving) and an optional timer that
/// counts up to, or down from, <see cref="Timecheck"/> while the player is inside.
/// </summary>
public class Achivement_Triggers : Behaviour
{
    public achievement_data_SO achievement;
    public bool on_trigger_Enter;
    public bool on_trigger_Exit;
    public bool ignormeTriggers;
    public bool checkTime_on_triggerEE = true;
    public bool Countdown;
    public float Timecheck;
    public float timetick;
    public bool stop;

    protected override void Start()
    {
        timetick = Countdown ? Timecheck : 0f;
        stop = false;
    }

    protected override void Update()
    {
        if (on_trigger_Enter || on_trigger_Exit) return;
        if (!stop) timetick += Countdown ? -Time.DeltaTime : Time.DeltaTime;
        if (ignormeTriggers && !stop && GoalReached) Unlock();
    }

    bool GoalReached => Countdown ? timetick <= 0f : timetick >= Timecheck;

    /// <summary>
    /// Counting down, this passes while time remains, the reverse of GoalReached: from 10, after 4
    /// s timetick is 6, which passes here but not there.
    /// </summary>
    bool TimeTestPasses => Countdown ? timetick >= 0f : timetick >= Timecheck;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // Resumes the timer from its kept value; only Start resets timetick.
        stop = false;
        if (on_trigger_Enter || (!ignormeTriggers && checkTime_on_triggerEE && TimeTestPasses)) Unlock();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        stop = true;
        if (on_trigger_Exit || (!checkTime_on_triggerEE && !ignormeTriggers && TimeTestPasses)) Unlock();
    }

    void Unlock()
    {
        achievement?.OculusUnlockAchievements();
        // Keeps Update from unlocking again next frame; a new entry clears it.
        stop = true;
    }
}
