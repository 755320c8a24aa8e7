namespace Manor.Engine.Animation;

/// <summary>The bones of a humanoid figure that game code can look up on its animator.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, UpperChest, Neck, Head, Jaw, LeftEye, RightEye,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, LeftToes,
    RightUpperLeg, RightLowerLeg, RightFoot, RightToes,
}

/// <summary>One entry of an animator's bone table: which descendant object is the bone.</summary>
public sealed class BoneMapping
{
    public HumanBone Bone;
    /// <summary>A path of child names below the animator's object ("Hips/Spine/Neck"), or a single object name found at any depth.</summary>
    public string Path = "";

    public BoneMapping() { }
    public BoneMapping(HumanBone bone, string path) { Bone = bone; Path = path ?? ""; }
}
