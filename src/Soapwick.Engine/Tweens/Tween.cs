using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Starts tweens on scaled time (see <see cref="TweenHandle"/> for the chainable settings). Tweens of a
/// transform or renderer stop quietly, without completion, once their target is destroyed.</summary>
public static class Tween
{
    static TweenModule Module => EngineRuntime.Require().Module<TweenModule>();

    static TweenHandle Start(float seconds, Action<float> apply, Func<bool>? alive)
    {
        var m = Module;
        return m.Add(new TweenHandle(seconds, apply, alive, m.CurrentFrame));
    }

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> each step.</summary>
    public static TweenHandle Float(float from, float to, float seconds, Action<float> onUpdate) =>
        Start(seconds, e => onUpdate(from + (to - from) * e), null);

    /// <summary>Like <see cref="Float(float, float, float, Action{float})"/>, stopping once <paramref name="owner"/> is destroyed.</summary>
    public static TweenHandle Float(Component owner, float from, float to, float seconds, Action<float> onUpdate) =>
        Start(seconds, e => onUpdate(from + (to - from) * e), () => owner);

    public static TweenHandle Color(Color from, Color to, float seconds, Action<Color> onUpdate) =>
        Start(seconds, e => onUpdate(Engine.Color.LerpUnclamped(from, to, e)), null);

    /// <summary>The colour of a sprite renderer from its current colour.</summary>
    public static TweenHandle Color(SpriteRenderer renderer, Color to, float seconds)
    {
        var from = renderer.Color;
        return Start(seconds, e => renderer.Color = Engine.Color.LerpUnclamped(from, to, e), () => renderer);
    }

    /// <summary>The alpha of a sprite renderer from its current alpha.</summary>
    public static TweenHandle Alpha(SpriteRenderer renderer, float to, float seconds)
    {
        float from = renderer.Color.A;
        return Start(seconds, e => renderer.Color = renderer.Color with { A = from + (to - from) * e }, () => renderer);
    }

    /// <summary>The local scale from its current value.</summary>
    public static TweenHandle Scale(Transform transform, Vector3 to, float seconds) =>
        Scale(transform, transform.LocalScale, to, seconds);

    public static TweenHandle Scale(Transform transform, Vector3 from, Vector3 to, float seconds) =>
        Start(seconds, e => transform.LocalScale = from + (to - from) * e, () => transform);

    /// <summary>The world position from its current value.</summary>
    public static TweenHandle Move(Transform transform, Vector3 to, float seconds)
    {
        var from = transform.Position;
        return Start(seconds, e => transform.Position = from + (to - from) * e, () => transform);
    }

    /// <summary>The local position from its current value.</summary>
    public static TweenHandle MoveLocal(Transform transform, Vector3 to, float seconds)
    {
        var from = transform.LocalPosition;
        return Start(seconds, e => transform.LocalPosition = from + (to - from) * e, () => transform);
    }

    public static bool IsRunning(string id) => EngineRuntime.Current?.Module<TweenModule>().IsRunning(id) ?? false;

    /// <summary>Cancels every running tween with this id; returns how many.</summary>
    public static int Cancel(string id) => EngineRuntime.Current?.Module<TweenModule>().Cancel(id) ?? 0;

    /// <summary>Cancels every running tween of the app.</summary>
    public static void CancelAll() => EngineRuntime.Current?.Module<TweenModule>().CancelAll();
}
