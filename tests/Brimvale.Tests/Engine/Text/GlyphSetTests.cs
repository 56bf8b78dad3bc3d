/*
 * Ties three things together: the codepoints GlyphSet lists, the characters ArabicShaper can emit,
 * and the glyphs the bundled font holds. The first test compares the list with the shaper's
 * output, and the second shapes letters in different joining positions and looks the results up in
 * the font. For that lookup the nested FontCmap parses the font file itself: it finds the cmap
 * table, walks its Unicode subtables and collects the mapped codepoints as ranges. Every
 * multi-byte number in the file is read big-endian through U16 and U32.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Brimvale.Engine.Text;

namespace Brimvale.Tests.Engine.Text;

public sealed class GlyphSetTests
{
    [Fact]
    public void Holds_every_character_the_shaper_can_output_once_in_order()
    {
        var codepoints = GlyphSet.Codepoints;

        // Sorting and removing duplicates must change nothing, which proves in one comparison that
        // the list is ascending and free of repeats.
        Assert.Equal(codepoints.Order().Distinct(), codepoints);
        // Assert.Subset takes the superset first, so this reads as "the shaper's output lies
        // within the codepoints". Extra codepoints are allowed.
        Assert.Subset(codepoints.ToHashSet(), ArabicShaper.OutputCharacters().Select(c => (int)c).ToHashSet());
        // 95 values from 32 give 32 to 126, the printable ASCII range from space to tilde.
        Assert.Subset(codepoints.ToHashSet(), Enumerable.Range(32, 95).ToHashSet());
    }

    [Fact]
    public void Font_draws_every_form_of_each_arabic_letter_it_has()
    {
        var font = FontCmap.Load(Path.Combine(RepositoryRoot(), "assets", "fonts", "DejaVuSans.ttf"));

        // A letter the font lacks is missing in every form; a letter it has must never shape into a gap.
        var lettersInFont = Enumerable.Range(0x0621, 0x06D3 - 0x0621 + 1).Where(font.Contains).Select(c => (char)c);
        // Tatweel (U+0640) joins on both sides and a space on neither, so the four groups put the
        // letter in its isolated, initial, medial and final position. Letters that don't join
        // forward simply yield a form they already had.
        var forms = lettersInFont.SelectMany(letter => ArabicShaper.Shape(
            $"{letter} {letter}\u0640 \u0640{letter}\u0640 \u0640{letter}"));
        // The missing codepoints are gathered before asserting, so one failure lists every gap
        // rather than stopping at the first.
        Assert.Empty(forms.Where(c => !font.Contains(c)).Select(c => $"U+{(int)c:X4}").Distinct());

        // The lam-alef ligatures need two letters in a row, which the single-letter strings above
        // never produce, so they are checked by codepoint.
        foreach (var ligature in "\uFEF5\uFEF6\uFEF7\uFEF8\uFEF9\uFEFA\uFEFB\uFEFC")
        {
            Assert.True(font.Contains(ligature), $"U+{(int)ligature:X4}");
        }

        Assert.All(Enumerable.Range(32, 95), c => Assert.True(font.Contains(c), $"U+{c:X4}"));
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and four steps up from its folder (Text,
    /// Engine, Brimvale.Tests, tests) reach the root. Moving the file to another depth means
    /// changing the number of steps, and the sources must still be at that path when the test runs.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", ".."));

    /// <summary>The Unicode character map of a TrueType font (cmap formats 4 and 12).</summary>
    private sealed class FontCmap
    {
        /// <summary>
        /// Both ends are inclusive. Ranges from several subtables are appended without merging, so
        /// they may overlap or repeat; Contains is unaffected by that.
        /// </summary>
        private readonly List<(int First, int Last)> _ranges = [];

        public bool Contains(int codepoint) => _ranges.Any(r => codepoint >= r.First && codepoint <= r.Last);

        public static FontCmap Load(string path)
        {
            var data = File.ReadAllBytes(path);
            var cmap = TableOffset(data, "cmap");
            var result = new FontCmap();
            // The table count sits after a two-byte version. Records follow from byte 4, eight
            // bytes apiece: platform, encoding, then a 32-bit offset counted from the start of
            // cmap, not of the file.
            var tables = U16(data, cmap + 2);
            for (var t = 0; t < tables; t++)
            {
                var record = cmap + 4 + t * 8;
                var platform = U16(data, record);
                var encoding = U16(data, record + 2);
                var sub = cmap + (int)U32(data, record + 4);
                var format = U16(data, sub);
                // Platform 0 is Unicode, and platform 3 (Windows) is Unicode under encodings 1
                // (basic plane) and 10 (full range). Other subtables use different character
                // codes, which would add false entries to the ranges.
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode)
                {
                    continue;
                }

                if (format == 4)
                {
                    ReadFormat4(data, sub, result._ranges);
                }
                else if (format == 12)
                {
                    // Format 12 stores its group count at byte 12 and the groups from byte 16,
                    // twelve bytes apiece: first code, last code, first glyph. The glyph is not
                    // needed to know that a code is mapped, so it is skipped.
                    var groups = (int)U32(data, sub + 12);
                    for (var g = 0; g < groups; g++)
                    {
                        var at = sub + 16 + g * 12;
                        result._ranges.Add(((int)U32(data, at), (int)U32(data, at + 4)));
                    }
                }
            }

            return result;
        }

        /// <summary>
        /// Format 4 keeps four parallel arrays, one entry per segment. A segment may cover codes
        /// that map to glyph 0, the missing glyph, so coverage is decided code by code instead of
        /// taking the segment as a whole.
        /// </summary>
        private static void ReadFormat4(byte[] data, int sub, List<(int, int)> ranges)
        {
            // The header stores twice the segment count, hence the halving.
            var segments = U16(data, sub + 6) / 2;
            var ends = sub + 14;
            // The extra 2 skips a reserved word between the end codes and the start codes.
            var starts = ends + segments * 2 + 2;
            var deltas = starts + segments * 2;
            var rangeOffsets = deltas + segments * 2;
            for (var s = 0; s < segments; s++)
            {
                int end = U16(data, ends + s * 2);
                int start = U16(data, starts + s * 2);
                var delta = (short)U16(data, deltas + s * 2);
                int rangeOffset = U16(data, rangeOffsets + s * 2);
                // The closing segment of a format 4 table ends at 0xFFFF, which is a terminator
                // and not a character, so it is left out.
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        // The delta is added modulo 65536. With code 65 and delta -29 the glyph is
                        // 36; the mask brings a sum outside 16 bits back into range.
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        // The offset counts bytes from its own slot in the array, not from the
                        // table start. For segment 2, offset 10 and the fourth code of the
                        // segment, the glyph is read at rangeOffsets + 4 + 10 + 6.
                        var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = U16(data, at);
                        // A stored 0 means no glyph and must be tested before the delta is added,
                        // or a missing character would look like a mapped one.
                        glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                    }

                    if (glyph != 0)
                    {
                        ranges.Add((c, c));
                    }
                }
            }
        }

        private static int TableOffset(byte[] data, string tag)
        {
            var tables = U16(data, 4);
            for (var i = 0; i < tables; i++)
            {
                // The table directory starts after a 12-byte header, with 16 bytes per record:
                // tag, checksum, offset from the start of the file, length. The offset is
                // therefore at byte 8.
                var record = 12 + i * 16;
                if (System.Text.Encoding.ASCII.GetString(data, record, 4) == tag)
                {
                    return (int)U32(data, record + 8);
                }
            }

            // Failing here keeps a file without the table from being read as a font that has no
            // characters.
            throw new InvalidDataException($"No {tag} table in the font.");
        }

        private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

        private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
    }
}
