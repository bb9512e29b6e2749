namespace Quillbase;

/// <summary>Research categories: the page index of the research tree and, lower-cased, the picture folder of its icons.</summary>
public enum ResearchType
{
    Research_Economic = 1,
    Research_War = 2,
    Research_Wall = 3,
    Research_Hero = 4,
    Research_Recover = 5,
    Research_Tactics = 6,
    Research_TacticsWall = 7,
    Research_Forging = 8,
    Research_March = 9,
    Research_Suitaddition = 10,
    Research_Fieldcombat = 11,
    Research_TacticsFieldcombat = 12,
    Research_FieldTrap = 13,
    Research_Def = 14,
    Max = 15,
}
