/*
 * Places children in one row or one column with shared code, where Vertical decides whether Y or X
 * is the main axis. Arrange gets sizes from ChildSize, shares out spare main-axis space, aligns
 * the run of children and passes each to the base class's Place. PreferredSize adds up sizes from
 * the same helper, so that a ContentSizeFitter can size the group's object around its children.
 */
using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Children side by side along one axis, with spacing, optionally sized and stretched by the group.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ReverseArrangement { get; set; }

    protected abstract bool Vertical { get; }

    protected override int SettingsHash() => HashCode.Combine(Spacing, ChildControlWidth, ChildControlHeight, ChildForceExpandWidth, ChildForceExpandHeight, ReverseArrangement, Vertical);

    /// <summary>
    /// An axis the group controls takes the child's preferred size; otherwise the child keeps its
    /// SizeDelta. Cross expansion fills the whole inner extent, but only when the group also
    /// controls that axis.
    /// </summary>
    Vector2 ChildSize(RectTransform child, Vector2 inner, bool controlMain, bool expandCross, bool controlCross)
    {
        var pref = ChildPreferred(child);
        var size = child.SizeDelta;
        // Axis 0 is the main axis.
        float main = controlMain ? (Vertical ? pref.Y : pref.X) : (Vertical ? size.Y : size.X);
        float crossInner = Vertical ? inner.X : inner.Y;
        float cross = controlCross ? (expandCross ? crossInner : (Vertical ? pref.X : pref.Y)) : (Vertical ? size.X : size.Y);
        return Vertical ? new Vector2(cross, main) : new Vector2(main, cross);
    }

    internal override void Arrange(Vector2 size)
    {
        var children = LayoutChildren();
        // LayoutChildren builds a new list on each call, so reversing it leaves the hierarchy
        // order alone.
        if (ReverseArrangement) children.Reverse();
        if (children.Count == 0) return;
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        bool controlMain = Vertical ? ChildControlHeight : ChildControlWidth;
        bool controlCross = Vertical ? ChildControlWidth : ChildControlHeight;
        bool expandMain = Vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        bool expandCross = Vertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        var sizes = children.Select(c => ChildSize(c, inner, controlMain, expandCross, controlCross)).ToArray();
        float mainInner = Vertical ? inner.Y : inner.X;
        float total = sizes.Sum(s => Vertical ? s.Y : s.X) + Spacing * (children.Count - 1);
        // Spare space is shared equally, and only when the group controls the main axis. With 300
        // inside, children of 100 and 50 and spacing 10, the total is 160, so each gains 70 and
        // they become 170 and 120. Children that already overflow are not shrunk.
        if (controlMain && expandMain && total < mainInner)
        {
            float extra = (mainInner - total) / children.Count;
            for (int i = 0; i < sizes.Length; i++)
                sizes[i] = Vertical ? sizes[i] with { Y = sizes[i].Y + extra } : sizes[i] with { X = sizes[i].X + extra };
            // The children now fill the axis, so the alignment offset below becomes zero.
            total = mainInner;
        }
        float alignMain = Vertical ? AlignYFromTop(ChildAlignment) : AlignX(ChildAlignment);
        float alignCross = Vertical ? AlignX(ChildAlignment) : AlignYFromTop(ChildAlignment);
        // Alignment moves the run as a whole: 300 inside, a total of 160 and centre alignment
        // start it at 70. An overflowing run gives a negative start unless aligned to the left or
        // top.
        float pos = (mainInner - total) * alignMain;
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            float crossSize = Vertical ? s.X : s.Y, crossInner = Vertical ? inner.X : inner.Y;
            float crossPos = (crossInner - crossSize) * alignCross;
            if (Vertical) Place(children[i], Padding.Left + crossPos, Padding.Top + pos, s);
            else Place(children[i], Padding.Left + pos, Padding.Top + crossPos, s);
            pos += (Vertical ? s.Y : s.X) + Spacing;
        }
    }

    internal override Vector2 PreferredSize(float width)
    {
        var children = LayoutChildren();
        // A zero inner size is enough here: ChildSize uses it only for cross expansion, which is
        // passed as false so that children report their own size rather than the parent's.
        var inner = Vector2.Zero;
        bool controlMain = Vertical ? ChildControlHeight : ChildControlWidth;
        bool controlCross = Vertical ? ChildControlWidth : ChildControlHeight;
        var sizes = children.Select(c => ChildSize(c, inner, controlMain, false, controlCross)).ToArray();
        float main = sizes.Sum(s => Vertical ? s.Y : s.X) + Spacing * Math.Max(0, children.Count - 1);
        // Max throws on an empty sequence of floats, hence the check.
        float cross = sizes.Length == 0 ? 0 : sizes.Max(s => Vertical ? s.X : s.Y);
        return Vertical ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
                        : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => true;
}
