namespace Soapwick.Engine;

/// <summary>Sorting of the short lists a frame orders (cameras by depth, canvases by layer and order) in place and
/// stably: items that compare equal keep their hierarchy order. An insertion sort, which allocates nothing and needs
/// no more for a handful of items.</summary>
static class StableSort
{
    public static void InPlace<T>(List<T> items, Comparison<T> compare)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
