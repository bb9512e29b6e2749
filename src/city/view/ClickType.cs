namespace Quillbase;

/// <summary>What a press landed on, by the tag of the object hit; the world map's touch handler uses the same values.</summary>
public enum ClickType
{
    Click_None = 0,
    Click_MapGround = 1,
    Click_Town = 2,
    Click_BuildUI = 3,
    Click_GovernMent = 4,
    Click_CityGround = 5,
    Click_Build = 6,
    Click_Soilder = 7,
    Click_ServerMap = 8,
    Click_Repair = 9,
    Click_Box = 10,
    Click_HarvestIcon = 11,
    Click_LandMap = 12,
    Click_Wonder = 13,
    Click_Max = 14,
}
