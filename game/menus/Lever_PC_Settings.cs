using System.Collections;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Game.Interaction;

namespace Manor.Game.Menus;

/// <summary>
/// The three-position quality lever: its moving part meets "Quality1", "Quality2" or "Quality3" at each position,
/// three lamps show the choice, and the choice is stored under "qualityId" and set as the engine's quality level
/// at once or, with <see cref="onRelease"/>, when the lever is let go. The stored level is not applied at start
/// (the headset detection picks the level then); the lever only stands in its stored position.
/// </summary>
public class Lever_PC_Settings : Behaviour
{
    public const string QualityKey = "qualityId";

    public KinoraElevatorHandle lever_quality;
    public int QualityID = 1;
    public bool onRelease;
    public button_Lamp_State? lampA;
    public button_Lamp_State? lampB;
    public button_Lamp_State? lampC;
    [NotSerialized] public string[] names = Array.Empty<string>();
    public bool active;

    QualitySettings Quality => World.Rendering().Quality;

    protected override void Start()
    {
        active = false;
        names = Quality.Names;
        QualityID = World.GetModule<Preferences>().GetInt(QualityKey, 0);
        int level = QualityID switch { 3 => 2, 2 => 1, 1 => 0, _ => -1 };
        if (level >= 0)
        {
            Lamps(QualityID);
            if (lever_quality != null) lever_quality.startingLevel = level;
        }
        lever_quality?.repositionLever();
        StartRoutine(activation());
    }

    void Lamps(int quality)
    {
        if (quality == 3) lampA?.Active(); else lampA?.Deactive();
        if (quality == 2) lampB?.Active(); else lampB?.Deactive();
        if (quality == 1) lampC?.Active(); else lampC?.Deactive();
    }

    /// <summary>
    /// Stores and applies the chosen level. Only 1 to 3 are levels a lever position selects: anything else (a
    /// release before the lever met any position) is refused with a warning and changes nothing.
    /// </summary>
    public void ChangeQuality()
    {
        Log.Info("triggered " + QualityID);
        if (QualityID < 1 || QualityID > 3)
        {
            Log.Warning($"Lever_PC_Settings: quality {QualityID} is not a lever position; nothing stored");
            return;
        }
        World.GetModule<Preferences>().SetInt(QualityKey, QualityID);
        Quality.SetQualityLevel(QualityID, applyExpensiveChanges: true);
    }

    public void ReleaseQualityChange()
    {
        if (onRelease) ChangeQuality();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!active) return;
        int q = other.CompareTag("Quality3") ? 3 : other.CompareTag("Quality2") ? 2 : other.CompareTag("Quality1") ? 1 : 0;
        if (q == 0) return;
        QualityID = q;
        if (!onRelease) ChangeQuality();
        Lamps(q);
    }

    public IEnumerator activation()
    {
        yield return Wait.Seconds(Vey_Levers_configuration_locomotion.SettleSeconds);
        active = true;
    }
}
