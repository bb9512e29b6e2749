using Engine;

namespace Quillbase;

/// <summary>The picture and sound managers, under their class names, for the scene template that carries the managers.</summary>
public static class MediaComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<ImageManger>(nameof(ImageManger));
        ComponentRegistry.Register<MusicManager>(nameof(MusicManager));
    }
}
