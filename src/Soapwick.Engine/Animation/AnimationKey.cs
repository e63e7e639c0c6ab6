namespace Soapwick.Engine;

/// <summary>One keyframe of a clip curve: numbers for interpolated properties, or a value held until the next key
/// (a flag, a sprite's resource path, a text).</summary>
public sealed class AnimationKey
{
    public AnimationKey(float time, float[]? numbers, object? held)
    {
        Time = time;
        Numbers = numbers;
        Held = held;
    }

    public float Time { get; }
    public float[]? Numbers { get; }
    public object? Held { get; }
    internal Sprite? loadedSprite;
    internal bool spriteLoaded;
}
