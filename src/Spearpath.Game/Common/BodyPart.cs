namespace Spearpath.Game;

/// <summary>Which part of an enemy's body a bone stands for.</summary>
public enum BodyPart
{
    Hip = 0,
    LeftUpperLeg = 1,
    LeftKnee = 2,
    RightUpperLeg = 3,
    RightKnee = 4,
    Spine = 5,
    LeftUpperArm = 6,
    LeftElbow = 7,
    RightUpperArm = 8,
    RightElbow = 9,
    Head = 10,
    None = 11,
}
