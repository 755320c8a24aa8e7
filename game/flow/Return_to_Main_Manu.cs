using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;

namespace Manor.Game.Flow;

/// <summary>Sends the player straight back to the main menu: a scene holding it ends at once.</summary>
public class Return_to_Main_Manu : Behaviour
{
    protected override void Start() => World.GetModule<SceneManager>().LoadScene(1, LoadSceneMode.Single);
}
