namespace Soapwick.Engine;

/// <summary>What a clip curve drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Euler angles in degrees; a single number is the rotation about z.</summary>
    LocalEulerAngles,
    LocalScale,
    /// <summary>The colour of the object's <see cref="SpriteRenderer"/>.</summary>
    SpriteColor,
    /// <summary>The alpha of the object's <see cref="SpriteRenderer"/> colour.</summary>
    SpriteAlpha,
    /// <summary>The sprite of the object's <see cref="SpriteRenderer"/>, by resource path.</summary>
    Sprite,
    /// <summary>The object's own active flag.</summary>
    Active,
    /// <summary>A field or property of a component found by type name (<see cref="AnimationCurve.ComponentType"/>).</summary>
    Member,
}

/// <summary>Keys for one property of one object of the animated subtree, found by <see cref="Path"/> from the
/// animator's object ("" for the object itself, "Arm/Hand" for a descendant).</summary>
public sealed class AnimationCurve
{
    public AnimationCurve(string path, AnimatedProperty property, string? componentType, string? member, bool alphaOnly, bool held, AnimationKey[] keys)
    {
        Path = path;
        Property = property;
        ComponentType = componentType;
        Member = member;
        AlphaOnly = alphaOnly;
        Held = held;
        Keys = keys;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public string? ComponentType { get; }
    public string? Member { get; }
    /// <summary>For a colour member: only its alpha is keyed.</summary>
    public bool AlphaOnly { get; }
    /// <summary>Values jump at each key instead of blending between keys.</summary>
    public bool Held { get; }
    public AnimationKey[] Keys { get; }

    /// <summary>The keyed numbers at <paramref name="time"/>, blended linearly (or held) between keys.</summary>
    internal float[] SampleNumbers(float time, float[] into)
    {
        var (a, b, f) = Around(time);
        var na = a.Numbers!;
        var nb = b.Numbers!;
        for (int i = 0; i < into.Length; i++)
        {
            float va = i < na.Length ? na[i] : 0f, vb = i < nb.Length ? nb[i] : 0f;
            into[i] = Held ? va : va + (vb - va) * f;
        }
        return into;
    }

    internal AnimationKey KeyAt(float time) => Around(time).A;

    (AnimationKey A, AnimationKey B, float F) Around(float time)
    {
        if (time <= Keys[0].Time) return (Keys[0], Keys[0], 0f);
        for (int i = 1; i < Keys.Length; i++)
        {
            if (time < Keys[i].Time)
            {
                var a = Keys[i - 1];
                var b = Keys[i];
                return (a, b, (time - a.Time) / (b.Time - a.Time));
            }
        }
        return (Keys[^1], Keys[^1], 0f);
    }
}
