/// <summary>The device class that gates optional effects; <see cref="LEVEL_MAX"/> means none chosen yet.</summary>
public enum Phone_Performance_Level
{
    LEVEL_512M = 1,
    LEVEL_1024M = 2,
    LEVEL_2048M = 3,
    LEVEL_MAX = 4,
}
