/// <summary>
/// Kinds of march figures. A member's name is also the name of the kind's animator controller in the built-in
/// resources.
/// </summary>
public enum AnimaType
{
    None = -1,
    CavalryMarch = 0,
    BowMarch = 1,
    MangoneMarch = 2,
    SpearMarch = 3,
    CoachMarch = 4,
    KingMarch = 5,
    ScoutMarch = 6,
    Max = 7,
}
