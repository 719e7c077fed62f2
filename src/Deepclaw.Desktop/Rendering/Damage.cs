namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// The parts of the screen that must be drawn again: a few boxes that do not overlap. A box added over
/// others swallows them; past <see cref="MaxBoxes"/> the two whose union wastes least are joined.
/// </summary>
public sealed class Damage
{
    public const int MaxBoxes = 8;
    private readonly PixelBox[] boxes = new PixelBox[MaxBoxes + 1];

    public int Count { get; private set; }

    public PixelBox this[int index] => boxes[index];

    public long Area
    {
        get
        {
            long area = 0;
            for (var i = 0; i < Count; i++) area += boxes[i].Area;
            return area;
        }
    }

    public void Clear() => Count = 0;

    /// <summary>Adds the part of <paramref name="box"/> inside <paramref name="within"/>.</summary>
    public void Add(PixelBox box, PixelBox within)
    {
        box = box.Intersect(within);
        if (box.IsEmpty) return;
        // Swallow every box this one overlaps; the union may reach others, so look again until none is left.
        for (var i = 0; i < Count;)
        {
            if (!boxes[i].Intersects(box))
            {
                i++;
                continue;
            }
            box = box.Union(boxes[i]);
            boxes[i] = boxes[--Count];
            i = 0;
        }
        boxes[Count++] = box;
        if (Count > MaxBoxes) JoinCheapestPair();
    }

    private void JoinCheapestPair()
    {
        var (first, second, waste) = (0, 1, long.MaxValue);
        for (var i = 0; i < Count; i++)
        {
            for (var j = i + 1; j < Count; j++)
            {
                var extra = boxes[i].Union(boxes[j]).Area - boxes[i].Area - boxes[j].Area;
                if (extra < waste) (first, second, waste) = (i, j, extra);
            }
        }
        var joined = boxes[first].Union(boxes[second]);
        boxes[second] = boxes[--Count];
        boxes[first] = boxes[--Count];
        Add(joined, joined);
    }
}
