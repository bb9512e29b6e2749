namespace Engine;

/// <summary>What a tween changes. Move, scale and rotate tweens replace a running one of their kind on the object.</summary>
public enum TweenKind { Move, Scale, Rotate, Color, Value, Shake }
