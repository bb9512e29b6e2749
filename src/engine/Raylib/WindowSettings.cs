namespace Engine.Backend;

/// <summary>How the window opens: a portrait window at a fraction of the 720 × 1280 design by default.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 405;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Quillbase";

    /// <summary>Opens the audio device too; off for runs that must stay silent.</summary>
    public bool Audio { get; init; } = true;

    internal void Validate()
    {
        if (Width < 1 || Height < 1 || Width > 16384 || Height > 16384)
            throw new ArgumentOutOfRangeException(nameof(Width), $"window size {Width}x{Height} is not between 1 and 16384 pixels");
    }
}
