namespace Soapwick.Engine;

/// <summary>What an animation event hands to the method it calls.</summary>
public enum AnimationEventArgument { None, String, Float, Int, Object, Asset }

/// <summary>A call of <see cref="Method"/> on the components of the animator's object when the clip passes <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, string Method, AnimationEventArgument Kind, string? Text, float Number)
{
    /// <summary>The argument for a parameter of <paramref name="parameterType"/>, resolved from <paramref name="self"/>:
    /// an object argument is a path from the animator's object ("" itself), an asset argument a resource path.</summary>
    internal bool TryArgument(Type parameterType, SceneObject self, out object? value)
    {
        value = null;
        switch (Kind)
        {
            case AnimationEventArgument.None:
                if (parameterType.IsValueType) value = Activator.CreateInstance(parameterType);
                return true;
            case AnimationEventArgument.String:
                value = Text;
                return parameterType == typeof(string) || parameterType == typeof(object);
            case AnimationEventArgument.Float:
                if (parameterType == typeof(float) || parameterType == typeof(object)) { value = Number; return true; }
                if (parameterType == typeof(double)) { value = (double)Number; return true; }
                return false;
            case AnimationEventArgument.Int:
                if (parameterType == typeof(int) || parameterType == typeof(object)) { value = (int)Number; return true; }
                if (parameterType == typeof(float)) { value = Number; return true; }
                return false;
            case AnimationEventArgument.Object:
            {
                var target = string.IsNullOrEmpty(Text) ? self : self.FindChild(Text) ?? SceneObject.FindIncludingInactive(Text);
                if (parameterType == typeof(SceneObject) || parameterType == typeof(object)) { value = target; return true; }
                if (typeof(Component).IsAssignableFrom(parameterType)) { value = target?.GetComponent(parameterType); return true; }
                return false;
            }
            case AnimationEventArgument.Asset:
                if (parameterType == typeof(string)) { value = Text; return true; }
                if (typeof(Asset).IsAssignableFrom(parameterType))
                {
                    value = Text == null ? null : EngineRuntime.Current?.Resources.Load(parameterType, Text);
                    return true;
                }
                return false;
        }
        return false;
    }
}
