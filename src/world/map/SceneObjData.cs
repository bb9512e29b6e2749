using System.Numerics;
using Engine;

/// <summary>One decoration of the world map: a picture of a given size standing on a tile.</summary>
public sealed class SceneObjData
{
    public int nX, nY;
    public int nArrayPos;

    /// <summary>Picture name in the bundle "scene": the decimal text of the picture id; "19999" is never shown.</summary>
    public string strPicName = "";

    public int nMapX, nMapY;
    public int nMapPos;
    public GameObject? PicObj;
    public Image? UiPic;
    public Vector3 vPos;
    public float fW, fH;

    /// <summary>Rises whenever the record is parked or takes another decoration, so that a late picture answer is dropped.</summary>
    internal int ticket;

    /// <summary>Copies every field but the object and its image.</summary>
    public void CopyData(SceneObjData other)
    {
        nX = other.nX;
        nY = other.nY;
        nArrayPos = other.nArrayPos;
        strPicName = other.strPicName;
        nMapX = other.nMapX;
        nMapY = other.nMapY;
        nMapPos = other.nMapPos;
        vPos = other.vPos;
        fW = other.fW;
        fH = other.fH;
    }
}
