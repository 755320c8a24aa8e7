using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Keeps each listed light on only while it is within <see cref="OccludeDist"/> metres of this object (squared
/// distances, no root). It decides the lights' enabled flags every frame, overruling anything else.
/// </summary>
public class Light_Occlusion : Behaviour
{
    public const float OccludeDist = 5f;

    public List<Light?> Lights = new();

    protected override void Update()
    {
        var here = Transform.Position;
        const float limit = OccludeDist * OccludeDist;
        for (int i = 0; i < Lights.Count; i++)
        {
            var light = Lights[i];
            if (light == null || light.IsDestroyed) continue;
            light.Enabled = Vector3.DistanceSquared(here, light.Transform.Position) <= limit;
        }
    }
}
