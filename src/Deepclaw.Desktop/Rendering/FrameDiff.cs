namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// What changed between two frames' draws: the boxes of the draws that are not in both, found by the
/// shortest edit between the two lists (Myers). Everything else the two frames draw alike and in the same
/// order, so a pixel outside those boxes comes out the same in both.
/// </summary>
public sealed class FrameDiff
{
    /// <summary>Beyond this many draws added or dropped, the frame counts as changed all over.</summary>
    public const int MaxEdits = 64;
    private const int Width = 2 * MaxEdits + 3;
    private const int Offset = MaxEdits + 1;
    private readonly int[] furthest = new int[Width];
    // The furthest reach on each diagonal before each round, to walk the edit back from its end.
    private readonly int[] rounds = new int[(MaxEdits + 1) * Width];

    /// <summary>
    /// Adds to <paramref name="damage"/> the boxes (inside <paramref name="within"/>) of every draw of
    /// <paramref name="before"/> or <paramref name="after"/> the other does not have; false when more than
    /// <see cref="MaxEdits"/> changed, and <paramref name="damage"/> is then not whole.
    /// </summary>
    public bool TryFind(DrawList before, DrawList after, PixelBox within, Damage damage)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        ArgumentNullException.ThrowIfNull(damage);
        int n = before.Count, m = after.Count;
        if (Math.Abs(n - m) > MaxEdits) return false;
        furthest[Offset + 1] = 0;
        for (var d = 0; d <= MaxEdits; d++)
        {
            Array.Copy(furthest, 0, rounds, d * Width, Width);
            for (var k = -d; k <= d; k += 2)
            {
                var x = k == -d || (k != d && furthest[Offset + k - 1] < furthest[Offset + k + 1])
                    ? furthest[Offset + k + 1]
                    : furthest[Offset + k - 1] + 1;
                var y = x - k;
                while (x < n && y < m && before[x].Same(after[y]))
                {
                    x++;
                    y++;
                }
                furthest[Offset + k] = x;
                if (x >= n && y >= m)
                {
                    WalkBack(before, after, d, within, damage);
                    return true;
                }
            }
        }
        return false;
    }

    private void WalkBack(DrawList before, DrawList after, int edits, PixelBox within, Damage damage)
    {
        int x = before.Count, y = after.Count;
        for (var d = edits; d > 0; d--)
        {
            var round = d * Width;
            var k = x - y;
            var added = k == -d || (k != d && rounds[round + Offset + k - 1] < rounds[round + Offset + k + 1]);
            var previousK = added ? k + 1 : k - 1;
            var previousX = rounds[round + Offset + previousK];
            var previousY = previousX - previousK;
            if (added) damage.Add(after[previousY].Bounds, within);
            else damage.Add(before[previousX].Bounds, within);
            x = previousX;
            y = previousY;
        }
    }
}
