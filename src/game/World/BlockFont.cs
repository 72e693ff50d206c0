/*
 * Draws multi-line text into a texture by looking each character up in a table of dot patterns and
 * turning every '#' into a square of ink. One call to Paint does the whole job: it clears the
 * pixels, upper-cases and splits the text, picks a single whole-number scale for the block,
 * centres each line, writes the pixels and then touches the texture. Has consults the same table
 * with the same upper-casing. ForSaleSign calls Paint when its board is created and again when its
 * text differs from what it last painted. Nothing is kept between calls, and the table is only
 * read.
 */
using Platform.Rendering;
using Color = Platform.Color;

/// <summary>
/// A 5 x 7 block font for text painted into textures (signs): capitals, digits and a few marks; other characters
/// are blank. Lines are centred and scaled to fill the texture.
/// </summary>
public static class BlockFont
{
    /// <summary>
    /// Paint reads seven rows of five characters from each entry without checking their lengths, so
    /// a shorter row would throw. Keys must be capitals, digits or marks, because lookups
    /// upper-case the character first; a lower-case key would not be found.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ####", "#    ", "#    ", "#  ##", "#   #", "#   #", " ### "],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "#   #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "#   #", "# # #", "## ##", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#### ", "    #", "    #", " ### ", "    #", "    #", "#### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = [" ### ", "#    ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "    #", " ### "],
        [','] = ["     ", "     ", "     ", "     ", "     ", "  #  ", " #   "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", "     ", "  #  "],
        [':'] = ["     ", "  #  ", "     ", "     ", "     ", "  #  ", "     "],
        ['!'] = ["  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
    };

    /// <summary>
    /// False for a space as well, although Paint handles one properly by leaving its cell empty.
    /// </summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Fills the texture with <paramref name="background"/> and paints the text's lines in <paramref name="ink"/>;
    /// <paramref name="mirror"/> flips it left to right, for faces whose texture runs right to left.</summary>
    public static void Paint(Texture texture, string text, Color background, Color ink, bool mirror = false)
    {
        int w = texture.Width, h = texture.Height;
        // The whole texture is overwritten first, so nothing of an earlier text shows between the
        // new letters.
        Array.Fill(texture.Pixels, background);
        // The invariant upper-casing gives the same result under every system language. An empty
        // text still splits into one empty line, so the Max below has something to work on.
        var lines = text.ToUpperInvariant().Split('\n');
        // At least 1, because the scale divides by it and every line may be empty.
        int longest = Math.Max(1, lines.Max(l => l.Length));
        // Each glyph cell is 6 x 8 units (a blank column and row); the scale fits the longest line and all lines.
        int scale = Math.Max(1, Math.Min((w - 8) / (longest * 6), (h - 4) / (lines.Length * 8)));
        // For "FOR SALE" over "1,000" on a 128 x 64 texture the width allows 120 / 48 = 2 and the
        // height 60 / 16 = 3, so the scale is 2, the block 32 pixels high and top 16.
        int blockH = lines.Length * 8 * scale;
        int top = (h - blockH) / 2;
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            // One scale is added back because the last glyph's blank column is not visible. Eight
            // characters at scale 2 in 128 pixels start at (128 - 96 + 2) / 2 = 17.
            int left = (w - line.Length * 6 * scale + scale) / 2;
            for (int ci = 0; ci < line.Length; ci++)
            {
                // A character without a glyph still uses up its cell, since the position comes
                // from ci.
                if (!Glyphs.TryGetValue(line[ci], out var g)) continue;
                for (int gy = 0; gy < 7; gy++)
                    for (int gx = 0; gx < 5; gx++)
                    {
                        if (g[gy][gx] != '#') continue;
                        for (int sy = 0; sy < scale; sy++)
                            for (int sx = 0; sx < scale; sx++)
                            {
                                int px = left + (ci * 6 + gx) * scale + sx;
                                // Flipping the finished pixel position reverses both the letter
                                // shapes and their order: in a width of 128, column 17 becomes
                                // 110.
                                if (mirror) px = w - 1 - px;
                                // Row 0 of the texture is its top.
                                int py = top + (li * 8 + gy) * scale + sy;
                                // The scale never drops below 1, so a text too long for the
                                // texture gets a negative left or top; this check cuts it off at
                                // the edges.
                                if (px >= 0 && px < w && py >= 0 && py < h) texture.SetPixel(px, py, ink);
                            }
                    }
            }
        }
        // Comes once, after the background and all glyphs are in the pixel array.
        texture.Touch();
    }
}
