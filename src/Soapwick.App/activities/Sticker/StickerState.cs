namespace Quillon.Dev;

public enum StickerState
{
    /// <summary>In the tray; may be taken.</summary>
    wait = 0,
    onDrag = 1,
    /// <summary>Just dropped in the wrong place; may be taken again for a moment.</summary>
    onDragWait = 2,
    /// <summary>Sliding back to the tray.</summary>
    onWrong = 3,
    /// <summary>Placed on its outline; final.</summary>
    solved = 4,
}
