using Soapwick.Engine;

namespace Quillon.Dev;

public partial class Bath
{
    /// <summary>One bubble in play: its animator (the bubble is the animator's object), hits left, and seconds of
    /// steady spraying left before the next hit counts.</summary>
    public readonly struct TouchInfo
    {
        public readonly Animator animator;
        public readonly int nHP;
        public readonly float fLifeTime;

        public TouchInfo(Animator ani, int hp, float t)
        {
            animator = ani;
            nHP = hp;
            fLifeTime = t;
        }
    }
}
