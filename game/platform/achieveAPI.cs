using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Game.Gauntlet;

namespace Manor.Game.Platform;

/// <summary>The game's store achievements; each value stands for the API name of its number ("000" to "015").</summary>
public enum achieveAPI
{
    You_Survived = 0,
    Horror_Junkie = 1,
    Enter_Manor = 2,
    Explorer = 3,
    Gold_Medal = 4,
    Silver_Medal = 5,
    Bronze_Medal = 6,
    Running_Scare = 7,
    Complete_Darkness = 8,
    TimeWaster = 9,
    Home_Menu = 10,
    Afaid_Height = 11,
    Big_Baby = 12,
    Art_Lover = 13,
    Tutorial = 14,
    HiddenRoom = 15,
}
