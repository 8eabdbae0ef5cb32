/*
 * Holds a table of candidate object names for each humanoid bone, built once when the class is
 * first used and then read by enum value. Within an entry the order is the order of preference.
 */
namespace Spearpath.Platform;

/// <summary>The object names a humanoid bone is looked for under, in order, when the animator's bone map does not name it.</summary>
internal static class HumanBoneNames
{
    private static readonly string[][] Names = Build();

    /// <summary>
    /// Returns the table's own array, not a copy, so a caller must not change it.
    /// </summary>
    public static string[] For(HumanBone bone) => Names[(int)bone];

    private static string[][] Build()
    {
        // Sized by the number of enum members and indexed by their values, which therefore must
        // run from 0 without gaps. A new HumanBone member needs an entry below, or its slot stays
        // null.
        var names = new string[Enum.GetValues<HumanBone>().Length][];
        names[(int)HumanBone.Hips] = ["Hips", "Hip", "Pelvis"];
        names[(int)HumanBone.Spine] = ["Spine"];
        names[(int)HumanBone.Chest] = ["Chest", "UpperChest", "Spine2"];
        names[(int)HumanBone.Neck] = ["Neck"];
        names[(int)HumanBone.Head] = ["Head"];
        // Both sides share one set of suffixes: "Left" with "Thigh" gives "LeftThigh".
        foreach (var side in new[] { "Left", "Right" })
        {
            bool left = side == "Left";
            names[(int)(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm)] = [side + "UpperArm", side + "Arm"];
            names[(int)(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm)] = [side + "LowerArm", side + "Elbow", side + "Forearm", side + "ForeArm"];
            names[(int)(left ? HumanBone.LeftHand : HumanBone.RightHand)] = [side + "Hand"];
            names[(int)(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg)] = [side + "UpperLeg", side + "Thigh", side + "UpLeg"];
            names[(int)(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg)] = [side + "LowerLeg", side + "Knee", side + "Shin", side + "Leg"];
            names[(int)(left ? HumanBone.LeftFoot : HumanBone.RightFoot)] = [side + "Foot"];
        }
        return names;
    }
}
