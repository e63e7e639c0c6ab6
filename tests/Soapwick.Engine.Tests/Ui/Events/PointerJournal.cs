/*
 * Records pointer events so that tests can compare their order and data. Each handler goes through
 * Note, which adds to two static lists shared by all instances; entry i of both belongs to the
 * same event, so they must be filled and cleared together.
 */
namespace Soapwick.Engine.Tests.Ui;

/// <summary>Writes every pointer event it gets as "Name.Event" into a shared journal.</summary>
public sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly List<string> Journal = new();
    public static readonly List<PointerEventData> Data = new();

    void Note(string what, PointerEventData e)
    {
        Journal.Add($"{Name}.{what}");
        Data.Add(e);
    }

    public void OnPointerDown(PointerEventData e) => Note("Down", e);
    public void OnPointerUp(PointerEventData e) => Note("Up", e);
    public void OnPointerClick(PointerEventData e) => Note("Click", e);
    public void OnPointerEnter(PointerEventData e) => Note("Enter", e);
    public void OnPointerExit(PointerEventData e) => Note("Exit", e);
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag", e);
    public void OnDrag(PointerEventData e) => Note("Drag", e);
    public void OnEndDrag(PointerEventData e) => Note("EndDrag", e);

    public static List<string> Take()
    {
        // Copied before clearing, or the caller would get an emptied list. Data is not returned,
        // so read it before calling Take.
        var copy = Journal.ToList();
        Journal.Clear();
        Data.Clear();
        return copy;
    }
}
