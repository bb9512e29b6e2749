/// <summary>Flags in the top bits of a gid word; the low 29 bits are the global tile id.</summary>
public static class TMXTileFlags
{
    public const uint kTMXTileHorizontalFlag = 0x80000000;
    public const uint kTMXTileVerticalFlag = 0x40000000;
    public const uint kTMXTileDiagonalFlag = 0x20000000;
    public const uint kTMXFlipedAll = 0xE0000000;
    public const uint kTMXFlippedMask = 0x1FFFFFFF;
}

public enum TMXOrientation
{
    Ortho = 0,
    Hex = 1,
    Iso = 2,
    Staggered = 3,
}

public enum TMXStaggerAxis
{
    X = 0,
    Y = 1,
}

public enum TMXStaggerIndex
{
    Odd = 0,
    Even = 1,
}

/// <summary>Bit set describing the encoding of one layer data element.</summary>
[Flags]
public enum TMXLayerAttrib
{
    TMXLayerAttribNone = 1,
    TMXLayerAttribBase64 = 2,
    TMXLayerAttribGzip = 4,
    TMXLayerAttribZlib = 8,
    TMXLayerAttribCSV = 16,
}

/// <summary>The element that a property element belongs to.</summary>
public enum TMXProperty
{
    TMXPropertyNone = 0,
    TMXPropertyMap = 1,
    TMXPropertyLayer = 2,
    TMXPropertyObjectGroup = 3,
    TMXPropertyObject = 4,
    TMXPropertyTile = 5,
}
