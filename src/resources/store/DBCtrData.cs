using Engine;

/// <summary>
/// One store command and, once it has run, its answer. The record belongs to the store from queueing until its
/// answer is delivered; the callback receives the record itself.
/// </summary>
public sealed class DBCtrData
{
    /// <summary>The answer's success flag; false until answered.</summary>
    public bool bSucces;

    /// <summary>The answer is wanted as a resource bundle made from the stored bytes (Get only).</summary>
    public bool bNeedDeCompress;

    public DBCtrlType nCtrType;

    /// <summary>The command's statement texts, with placeholders for key and value.</summary>
    public string strQuery1 = "";
    public string strQuery2 = "";
    public string strQuery3 = "";

    /// <summary>The lower-cased key; for Open the file path as given.</summary>
    public string strKey = "";

    /// <summary>The value to write (Updata); for an answered Get, the stored value.</summary>
    public byte[]? ByteData;

    /// <summary>Answer as bytes.</summary>
    public Action<DBCtrData>? act1;

    /// <summary>Answer as a resource bundle, or none.</summary>
    public Action<AssetBundle?>? act2;

    /// <summary>An Updata of a web picture: it may replace only a stored picture (<see cref="DBManager.SetPicture"/>).</summary>
    internal bool PicturesOnly;
}
