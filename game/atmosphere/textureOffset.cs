using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>Scrolls one texture of the renderer's own material sideways (water, clouds, rain); the vertical offset
/// stays 0.</summary>
public class textureOffset : Behaviour
{
    public float offsetSpeed = 0.1f;
    public string propertyName = "";
    public Material? myMat;

    protected override void Start()
    {
        if (GetComponent<Renderer>() is { } r) myMat = r.Material;
    }

    protected override void Update()
    {
        if (myMat == null || string.IsNullOrEmpty(propertyName) || !myMat.HasProperty(propertyName)) return;
        var o = myMat.GetTextureOffset(propertyName);
        myMat.SetTextureOffset(propertyName, new Vector2(o.X + Time.DeltaTime * offsetSpeed, 0f));
    }
}
