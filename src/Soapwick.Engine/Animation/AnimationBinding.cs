/*
 * Ties one clip curve to a live object. Create finds the object and picks a getter and setter for
 * the keyed property, and the constructor reads the current value once as the one to put back. For
 * a component member, reflection finds the property or field and Checked refuses types that Apply
 * cannot produce. Apply turns a time into a value of the member's type, either a held one from
 * HeldValue or one built from blended numbers, and passes it to the setter. Both Apply and Restore
 * do nothing once the object is gone.
 */
using System.Numerics;
using System.Reflection;

namespace Soapwick.Engine;

/// <summary>A clip curve tied to the live object and member it drives, with the member's value from before the
/// animator first touched it (restored by <see cref="Animator.ResetToDefault"/>).</summary>
sealed class AnimationBinding
{
    readonly AnimationCurve curve;
    readonly SceneObject target;
    readonly Func<object?> get;
    /// <summary>
    /// Takes the value boxed as exactly valueType, because the setters made in Create unbox it with
    /// a plain cast; a boxed float given to a Vector3 setter would throw.
    /// </summary>
    readonly Action<object?> set;
    readonly Type valueType;
    readonly float[] scratch;

    AnimationBinding(AnimationCurve curve, SceneObject target, Type valueType, Func<object?> get, Action<object?> set)
    {
        this.curve = curve;
        this.target = target;
        this.valueType = valueType;
        this.get = get;
        this.set = set;
        // One buffer reused by each Apply. Its length also tells SampleNumbers how many numbers to
        // fill, so it must match what Apply reads for this type: 3 for a Vector3, 1 for an
        // alpha-only colour.
        scratch = new float[Width(valueType, curve.AlphaOnly)];
        // Read before any Apply of this binding can change the member. For an alpha-only curve
        // this is the whole colour, so Restore puts back all four channels.
        Default = get();
    }

    public object? Default { get; }
    public bool IsAlive => target;

    static int Width(Type t, bool alphaOnly) =>
        alphaOnly ? 1 : t == typeof(Vector3) ? 3 : t == typeof(Vector2) ? 2 : t == typeof(Color) ? 4 : 1;

    public void Restore() { if (target) set(Default); }

    public void Apply(float time)
    {
        if (!target) return;
        // These types cannot be blended, so they take the value of the key at or before the time,
        // whatever the curve's Held flag says.
        if (valueType == typeof(Sprite) || valueType == typeof(string) || valueType == typeof(bool))
        {
            var key = curve.KeyAt(time);
            set(HeldValue(key));
            return;
        }
        // A key without numbers, such as null or plain text on a numeric member, leaves the member
        // as it is.
        if (curve.KeyAt(time).Numbers == null) return;
        var n = curve.SampleNumbers(time, scratch);
        // The colour is read afresh, so red, green and blue changed by other code or another curve
        // survive; only alpha is replaced.
        if (curve.AlphaOnly) { set(((Color)get()!) with { A = n[0] }); return; }
        // Whole numbers are rounded, not cut off: a blend from 0 to 3 gives 2 at 1.8. MathF.Round
        // takes exact halves to the even number, so 2.5 also gives 2.
        object value = valueType == typeof(Vector3) ? new Vector3(n[0], n[1], n[2])
            : valueType == typeof(Vector2) ? new Vector2(n[0], n[1])
            : valueType == typeof(Color) ? new Color(n[0], n[1], n[2], n[3])
            : valueType == typeof(int) ? (int)MathF.Round(n[0])
            : valueType == typeof(bool) ? n[0] >= 0.5f
            : n[0];
        set(value);
    }

    object? HeldValue(AnimationKey key)
    {
        // A flag may also be keyed as a number: 1 counts as true and 0.4 as false. A null key is
        // false.
        if (valueType == typeof(bool)) return key.Held is bool b ? b : key.Numbers is { } n && n[0] >= 0.5f;
        if (valueType == typeof(string)) return key.Held as string;
        if (!key.spriteLoaded)
        {
            // Marked before the load, so that a failed load counts as answered too: the key then
            // yields null, which clears the sprite.
            key.spriteLoaded = true;
            if (key.Held is string path)
            {
                key.loadedSprite = EngineRuntime.Current?.Resources.Load<Sprite>(path);
                if (key.loadedSprite == null) Log.Error($"[Error] animated sprite \"{path}\" not found");
            }
        }
        return key.loadedSprite;
    }

    /// <summary>The binding of <paramref name="curve"/> under <paramref name="root"/>, or null (logged once by the
    /// caller) when its object or component is missing.</summary>
    public static AnimationBinding? Create(AnimationCurve curve, SceneObject root, out string? problem)
    {
        problem = null;
        // The setters below capture the object, transform or component found here, so later
        // renames or moves in the tree do not redirect the binding.
        var target = curve.Path.Length == 0 ? root : root.FindChild(curve.Path);
        if (target == null) { problem = $"no object \"{curve.Path}\" under {root.Path}"; return null; }
        var t = target.Transform;
        switch (curve.Property)
        {
            case AnimatedProperty.LocalPosition:
                return new(curve, target, typeof(Vector3), () => t.LocalPosition, v => t.LocalPosition = (Vector3)v!);
            case AnimatedProperty.LocalEulerAngles:
                return new(curve, target, typeof(Vector3), () => t.LocalEulerAngles, v => t.LocalEulerAngles = (Vector3)v!);
            case AnimatedProperty.LocalScale:
                return new(curve, target, typeof(Vector3), () => t.LocalScale, v => t.LocalScale = (Vector3)v!);
            case AnimatedProperty.Active:
                return new(curve, target, typeof(bool), () => target.ActiveSelf, v => target.SetActive((bool)v!));
        }
        if (curve.Property is AnimatedProperty.SpriteColor or AnimatedProperty.SpriteAlpha or AnimatedProperty.Sprite)
        {
            var r = target.GetComponent<SpriteRenderer>();
            if (r == null) { problem = $"{target.Path} has no SpriteRenderer"; return null; }
            return curve.Property switch
            {
                AnimatedProperty.SpriteColor => new(curve, target, typeof(Color), () => r.Color, v => r.Color = (Color)v!),
                AnimatedProperty.SpriteAlpha => new(curve, target, typeof(float), () => r.Color.A, v => r.Color = r.Color with { A = (float)v! }),
                _ => new(curve, target, typeof(Sprite), () => r.Sprite, v => r.Sprite = (Sprite?)v),
            };
        }

        // Any component by type name, so clips can drive types this assembly does not know (UI images).
        var component = target.Components.FirstOrDefault(c => c.GetType().Name == curve.ComponentType && !c.IsDestroyed);
        if (component == null) { problem = $"{target.Path} has no {curve.ComponentType}"; return null; }
        // Case is ignored and non-public members are reachable, so "color" in a clip finds a
        // property named Color.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
        var type = component.GetType();
        // A property wins over a field of the same name, but only if it can be both read and
        // written; otherwise the field lookup gets its turn.
        if (type.GetProperty(curve.Member!, flags) is { CanRead: true, CanWrite: true } p)
            return Checked(curve, target, p.PropertyType, () => p.GetValue(component), v => p.SetValue(component, v), out problem);
        if (type.GetField(curve.Member!, flags) is { IsInitOnly: false } f)
            return Checked(curve, target, f.FieldType, () => f.GetValue(component), v => f.SetValue(component, v), out problem);
        problem = $"{type.Name} on {target.Path} has no settable \"{curve.Member}\"";
        return null;
    }

    static AnimationBinding? Checked(AnimationCurve curve, SceneObject target, Type type, Func<object?> get, Action<object?> set, out string? problem)
    {
        problem = null;
        // Keep this list in step with Width and Apply: a type let through here without its own
        // case there would be handed a plain float.
        bool ok = curve.AlphaOnly ? type == typeof(Color)
            : type == typeof(float) || type == typeof(int) || type == typeof(bool) || type == typeof(Vector2) || type == typeof(Vector3)
              || type == typeof(Color) || type == typeof(Sprite) || type == typeof(string);
        if (!ok) { problem = $"cannot animate {curve.ComponentType}.{curve.Member} of type {type.Name}"; return null; }
        return new(curve, target, type, get, set);
    }
}
