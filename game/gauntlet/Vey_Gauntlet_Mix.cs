using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Gauntlet;

/// <summary>
/// The gauntlet's mix, set up at creation: the microphone's group stays silent (the voice is measured, not
/// heard), and the "end" snapshot muffles the course and lifts the result screen for the end of the run. It
/// hands the snapshot to the run's manager when the scene set none.
/// </summary>
public class Vey_Gauntlet_Mix : Behaviour
{
    public const string SnapshotName = "end";

    public Gauntlet_Manager manager;
    public string voiceGroup = "Voice";
    public string courseGroup = "Course";
    public string resultGroup = "Result";
    public float endCourseDb = -14f;
    public float endCourseCutoff = 900f;
    public float endResultDb = 0f;

    protected override void Awake()
    {
        var mixer = World.GetModule<AudioSystem>().Mixer;
        mixer.AddGroup(voiceGroup).VolumeDb = AudioMixer.SilentDb;
        mixer.AddGroup(courseGroup);
        mixer.AddGroup(resultGroup);
        mixer.DefaultSnapshot.SetVolume(voiceGroup, AudioMixer.SilentDb);
        var end = mixer.AddSnapshot(SnapshotName)
            .SetVolume(voiceGroup, AudioMixer.SilentDb)
            .SetVolume(courseGroup, endCourseDb)
            .SetCutoff(courseGroup, endCourseCutoff)
            .SetVolume(resultGroup, endResultDb);
        if (manager != null && manager.endmixer == null) manager.endmixer = end;
    }
}
