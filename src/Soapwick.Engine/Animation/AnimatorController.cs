using Newtonsoft.Json.Linq;

namespace Soapwick.Engine;

/// <summary>
/// The named states of an animator, read from <c>&lt;path&gt;.controller.json</c>:
/// <code>
/// {
///   "defaultState": "idle",                        // the first state when left out
///   "states": [
///     { "name": "idle", "clip": "Anims/brush_idle" },
///     { "name": "brush_drag", "clip": "Anims/brush_drag", "speed": 1.5, "loop": true },
///     { "name": "shot", "clip": "Anims/gun_shot", "next": "gun_idle" }   // after one play, go on
///   ]
/// }
/// </code>
/// Clip paths are resource paths of <see cref="AnimationClip"/> files.
/// </summary>
public sealed class AnimatorController : Asset
{
    public const string Extension = ".controller.json";

    public AnimatorController(IReadOnlyList<AnimatorState> states, string? defaultState)
    {
        States = states;
        DefaultState = defaultState ?? (states.Count > 0 ? states[0].Name : null);
    }

    public IReadOnlyList<AnimatorState> States { get; }
    public string? DefaultState { get; }

    public AnimatorState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public static AnimatorController Parse(string json, string file)
    {
        JObject root;
        try { root = JObject.Parse(json); }
        catch (Newtonsoft.Json.JsonException ex) { throw new ContentException(file, null, "", ex.Message); }
        var states = new List<AnimatorState>();
        if (root["states"] is not JArray list) throw new ContentException(file, null, "states", "expected a list of states");
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JObject s || (string?)s["name"] is not { Length: > 0 } name)
                throw new ContentException(file, null, $"states[{i}]", "a state needs a \"name\"");
            if (states.Any(x => x.Name == name)) throw new ContentException(file, null, $"states[{i}]", $"state \"{name}\" is defined twice");
            states.Add(new AnimatorState
            {
                Name = name,
                Clip = (string?)s["clip"],
                Speed = s["speed"] is { Type: JTokenType.Integer or JTokenType.Float } sp ? (float)sp : 1f,
                Loop = s["loop"] is { Type: JTokenType.Boolean } lp ? (bool)lp : null,
                Next = (string?)s["next"],
            });
        }
        string? def = (string?)root["defaultState"];
        if (def != null && states.All(s => s.Name != def)) throw new ContentException(file, null, "defaultState", $"no state \"{def}\"");
        return new AnimatorController(states, def);
    }
}
