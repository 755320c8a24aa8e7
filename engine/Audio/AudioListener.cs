namespace Manor.Engine.Audio;

/// <summary>
/// The ears of the world, on the camera object: spatial sources are attenuated by their distance to it and
/// panned by their side of its right axis. The first enabled listener is the one used.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The world's listener pause (the same as <see cref="AudioSystem.Pause"/>).</summary>
    public bool Pause
    {
        get => World.GetModule<AudioSystem>().Pause;
        set => World.GetModule<AudioSystem>().Pause = value;
    }

    protected internal override void OnEnable() => World.GetModule<AudioSystem>().Register(this);
    protected internal override void OnDisable() => World.GetModule<AudioSystem>().Unregister(this);
}
