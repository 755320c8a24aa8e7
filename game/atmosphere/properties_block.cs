using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>Gives each listed object its own random "_Color" through one property block, so they keep sharing
/// their material.</summary>
public class properties_block : Behaviour
{
    public GameObject?[] objects = Array.Empty<GameObject?>();

    protected override void Start()
    {
        var block = new MaterialPropertyBlock();
        foreach (var o in objects)
        {
            if (o?.GetComponent<MeshRenderer>() is not { } r) continue;
            float red = Random.Value, green = Random.Value, blue = Random.Value;
            block.SetColor("_Color", new Color(red, green, blue, 1f));
            r.SetPropertyBlock(block);
        }
    }
}
