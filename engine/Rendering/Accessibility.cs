namespace Manor.Engine.Rendering;

/// <summary>
/// The player's accessibility choices that the world's own behaviours and the renderer honour. With
/// <see cref="ReducedFlicker"/> on, lights change brightness smoothly instead of flickering and popping.
/// </summary>
public sealed class Accessibility : EngineModule
{
    public bool ReducedFlicker { get; set; }

    /// <summary>How quickly a light may follow its brightness while flicker is reduced (per second, exponential).</summary>
    public const float SmoothingRate = 3f;

    public static Accessibility Of(World world) => world.GetModule<Accessibility>();
}
