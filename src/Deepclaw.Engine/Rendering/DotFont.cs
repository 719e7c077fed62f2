/*
 * Supplies the dot patterns that ParticleText turns into particles, one for each '#'. The table is
 * built once, when the type is initialised, and Glyph looks characters up in it, falling back to
 * one shared pattern. Callers index the row first, top to bottom, then the column from the left,
 * with the two size constants as loop bounds.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;

namespace Deepclaw.Engine.Rendering;

/// <summary>
/// A 5 x 7 dot-matrix alphabet for particle texts: each glyph is seven rows of five dots ('#' = a dot).
/// Characters without a glyph show as a small square so nothing passed in is silently dropped.
/// </summary>
internal static class DotFont
{
    /// <summary>
    /// ParticleText advances Columns + 1 dots per character, which leaves one blank column between
    /// neighbours.
    /// </summary>
    public const int Columns = 5;
    public const int Rows = 7;

    /// <summary>
    /// Keep seven strings of five characters in each entry: ParticleText indexes them unchecked, so
    /// a shorter one would throw there. Keys are case-sensitive, so 'X' gets Unknown.
    /// </summary>
    private static readonly FrozenDictionary<char, ImmutableArray<string>> Glyphs = new Dictionary<char, ImmutableArray<string>>
    {
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        ['x'] = ["     ", "     ", "#   #", " # # ", "  #  ", " # # ", "#   #"],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        [','] = ["     ", "     ", "     ", "     ", " ##  ", "  #  ", " #   "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    }.ToFrozenDictionary();

    private static readonly ImmutableArray<string> Unknown = ["     ", "     ", " ### ", " ### ", " ### ", "     ", "     "];

    public static ImmutableArray<string> Glyph(char c) => Glyphs.TryGetValue(c, out var rows) ? rows : Unknown;
}
