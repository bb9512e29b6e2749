using Engine;

namespace Quillbase;

public sealed partial class ImageManger
{
    /// <summary>One sprite name: the sprite of that name from each bundle it was loaded from, and the widgets given one of them.</summary>
    public sealed class SpriteData
    {
        public SpriteData(string name) => strName = name;

        public string strName;

        /// <summary>Bundle name as the caller spelled it → the sprite of this name from that bundle.</summary>
        public readonly Dictionary<string, Sprite> Piclist = new(StringComparer.Ordinal);

        /// <summary>Widgets this manager gave a sprite of this entry; each at most once.</summary>
        public readonly List<Image> RefList = new();
    }

    /// <summary>One texture name: the texture, the bundle it came from, and the materials showing it.</summary>
    public sealed class TextureData
    {
        public TextureData(string name, Texture2D texture, string bundle)
        {
            strName = name;
            tex = texture;
            strAB = bundle;
        }

        public string strName;

        /// <summary>None once released.</summary>
        public Texture2D? tex;

        /// <summary>The bundle the texture was loaded from, released with the texture.</summary>
        public string strAB;

        /// <summary>Materials whose main texture this manager set to it; each at most once.</summary>
        public readonly List<Material> RefList = new();
    }

    /// <summary>One queued web-picture download; background downloads have no widget and no callback.</summary>
    public sealed class WebPicData
    {
        public WebPicData(string pic, string folder, Image? widget, Action<bool>? callback)
        {
            strPic = pic;
            strfolder = folder;
            Pic = widget;
            call = callback;
        }

        public string strPic;
        public string strfolder;
        public Image? Pic;
        public Action<bool>? call;
    }
}
