using System.Numerics;

namespace Quillbase;

/// <summary>A close-combat place around a target: a ring point and the facing code of a fighter standing there.</summary>
public readonly record struct AtkDirData(Vector3 vPos, int nDir);
