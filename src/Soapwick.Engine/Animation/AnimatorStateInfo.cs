namespace Soapwick.Engine;

/// <summary>The current state of an animator layer. <see cref="NormalizedTime"/> is 0 when the state starts and
/// grows by 1 per play of its clip: a looping state passes 1, 2, ...; a non-looping one beyond 1 has finished.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
