using Quillbase;

/// <summary>A width–height pair in 32-bit floats; equality allows for float rounding (2^−23 per component).</summary>
public struct Size : IEquatable<Size>
{
    private const float Tolerance = 1.1920929e-7f;

    public float width;
    public float height;

    public Size(float w, float h)
    {
        width = w;
        height = h;
    }

    public void SetSize(float w, float h)
    {
        width = w;
        height = h;
    }

    public readonly bool IsZero() => MathF.Abs(width) < Tolerance && MathF.Abs(height) < Tolerance;

    public readonly bool Equals(Size other) =>
        MathF.Abs(width - other.width) < Tolerance && MathF.Abs(height - other.height) < Tolerance;

    public override readonly bool Equals(object? obj) => obj is Size other && Equals(other);

    // Equality within a tolerance is not transitive, so no hash other than a constant agrees with it.
    public override readonly int GetHashCode() => 0;

    public static bool operator ==(Size a, Size b) => a.Equals(b);
    public static bool operator !=(Size a, Size b) => !a.Equals(b);

    public static Size operator +(Size a, Size b) => new(a.width + b.width, a.height + b.height);
    public static Size operator -(Size a, Size b) => new(a.width - b.width, a.height - b.height);
    public static Size operator *(Size a, float k) => new(a.width * k, a.height * k);
    public static Size operator *(float k, Size a) => new(a.width * k, a.height * k);

    /// <summary>Both components divided by <paramref name="k"/>; a divisor of 0 is logged and leaves the size unchanged.</summary>
    public static Size operator /(Size a, float k)
    {
        if (k == 0)
        {
            Util.LogError("Size division by 0.", true);
            return a;
        }
        return new Size(a.width / k, a.height / k);
    }

    public override readonly string ToString() => $"({width}, {height})";
}
