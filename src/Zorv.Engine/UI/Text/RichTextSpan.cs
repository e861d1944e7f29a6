namespace Zorv.Engine.UI;

/// <summary>
/// A stretch of the plain (tag-free) text that shares one style. Style values left unset
/// (<see cref="Color"/> null, <see cref="Size"/> 0, <see cref="Font"/> null) fall back to the
/// text component's own.
/// </summary>
public readonly struct RichTextSpan : IEquatable<RichTextSpan>
{
    public RichTextSpan(int start, int length, bool bold, Color? color, float size, string? font)
    {
        Start = start;
        Length = length;
        Bold = bold;
        Color = color;
        Size = size;
        Font = font;
    }

    public int Start { get; }
    public int Length { get; }
    public bool Bold { get; }
    public Color? Color { get; }
    public float Size { get; }
    public string? Font { get; }

    internal bool SameStyle(bool bold, Color? color, float size, string? font)
    {
        return Bold == bold && Nullable.Equals(Color, color) && Size == size && Font == font;
    }

    public bool Equals(RichTextSpan other)
    {
        return Start == other.Start && Length == other.Length
            && SameStyle(other.Bold, other.Color, other.Size, other.Font);
    }

    public override bool Equals(object? obj) => obj is RichTextSpan other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Start, Length, Bold, Color, Size, Font);

    public override string ToString()
    {
        return $"[{Start},{Length}] bold={Bold} color={Color?.ToString() ?? "-"} size={Size} font={Font ?? "-"}";
    }
}
