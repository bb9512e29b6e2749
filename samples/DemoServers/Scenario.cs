namespace Samples.DemoServers;

/// <summary>
/// What the game server tells the client about the session in the player's record: whether the sample's tour
/// visits every view, whether the player is new (the first-run prologue and the tutorial), and the tutorial step
/// a returning player resumes at (0: none).
/// </summary>
public sealed class Scenario
{
    public bool Tour { get; set; }
    public bool NewPlayer { get; set; }
    public int GuideStep { get; set; }
}
