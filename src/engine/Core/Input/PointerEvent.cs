using System.Numerics;

namespace Engine;

/// <summary>What the primary pointer did: went down, moved while down, or came up.</summary>
public enum PointerAction { Press, Move, Release }

/// <summary>
/// One step of the primary pointer within a frame (<see cref="InputState.PointerEvents"/>), at its screen position in
/// pixels from the bottom-left corner.
/// </summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position);
