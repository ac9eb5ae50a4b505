/*
 * Tests how a text element breaks, aligns and sizes its lines, and when it does that work again.
 * Character widths are a fixed half of the font size, so expected breaks and positions can be
 * worked out by hand. Label builds the element and Lines runs the layout and returns the text of
 * the lines. The last test swaps in CountingMeasurer to see whether a layout pass measured
 * anything.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.UI;

public class TextTests
{
    // Monospace stand-in: at size 10 and scale 1 every character is 5 units wide, lines 10 apart.
    static Text Label(string s, float width, float height, int size = 10, TextAnchor align = TextAnchor.UpperLeft)
    {
        var kit = new UiKit();
        return UiBuilder.Text(kit.canvas.transform, "t", new Vector2(0.5f), Vector2.Zero, new Vector2(width, height), s, size, align);
    }

    static string[] Lines(Text t)
    {
        // Layout has to run first because the line list is read from its result. The entries are
        // start and length into t.text, so spaces dropped at a break are simply not covered by a
        // line.
        t.Layout();
        var r = new string[t.Lines.Count];
        for (var i = 0; i < r.Length; i++) r[i] = t.text.Substring(t.Lines[i].start, t.Lines[i].length);
        return r;
    }

    [Theory]
    [InlineData("aaa bbb ccc", 40f, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 55f, new[] { "aaa bbb ccc" })]
    [InlineData("aaa  bbb", 20f, new[] { "aaa", "bbb" })]              // spaces at a break vanish
    [InlineData("longword x", 20f, new[] { "longword", "x" })]         // a word too wide gets its own line
    [InlineData("one\n\ntwo", 100f, new[] { "one", "", "two" })]       // blank lines count
    [InlineData("Time       5", 200f, new[] { "Time       5" })]       // inner runs of spaces are kept
    public void Text_wraps_at_spaces_to_the_rectangle_width(string s, float width, string[] expected)
    {
        // At 5 units per character, "aaa bbb" needs 35 of 40. The full 11 characters need exactly
        // 55, so a line as wide as the rectangle still fits.
        Assert.Equal(expected, Lines(Label(s, width, 100)));
    }

    [Fact]
    public void Overflow_keeps_each_paragraph_on_one_line()
    {
        var t = Label("aaa bbb ccc", 20, 100);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(new[] { "aaa bbb ccc" }, Lines(t));
    }

    [Theory]
    // Rectangle 100×60 centred on its pivot (x −50..50, y −30..30); two lines "ab" (10 wide) and "abcd" (20 wide), 10 apart.
    [InlineData(TextAnchor.UpperLeft, -50f, 30f, -50f)]
    [InlineData(TextAnchor.MiddleCenter, -5f, 10f, -10f)]
    [InlineData(TextAnchor.LowerRight, 40f, -10f, 30f)]
    public void Alignment_places_each_line_in_the_rectangle(TextAnchor a, float x0, float top0, float x1)
    {
        var t = Label("ab\nabcd", 100, 60, 10, a);
        t.Layout();
        // The origin is the left end and top of a line. For LowerRight the 20-high block starts at
        // −30 + 20 = −10, and the lines begin at 50 − 10 = 40 and 50 − 20 = 30.
        Assert.Equal(new Vector2(x0, top0), t.LineOrigin(0));
        Assert.Equal(new Vector2(x1, top0 - 10), t.LineOrigin(1));
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var t = Label("abcdefghij", 60, 20); // 10 characters: fits 60 wide at size 12 (6 per character)
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 4;
        t.resizeTextMaxSize = 30;
        t.Layout();
        Assert.Equal(12, t.usedFontSize);
        t.text = "abc";
        t.Layout();
        // At size 20, "abc" is only 30 wide, but its line already fills the height of 20, so the
        // maximum of 30 is not reached.
        Assert.Equal(20, t.usedFontSize); // now the height limits it
    }

    sealed class CountingMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Counts width measurements only; asking for the line height leaves it alone.
        /// </summary>
        public int calls;
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) { calls++; return text.Length * fontSize * 0.5f; }
        public float LineHeight(float fontSize) => fontSize;
    }

    [Fact]
    public void Layout_is_redone_only_when_something_it_depends_on_changes()
    {
        var t = Label("aaa bbb", 100, 50);
        var m = new CountingMeasurer();
        t.World.UI.textMeasurer = m;
        t.World.UI.BuildDrawList();
        var first = m.calls;
        // Makes sure the counter is really in use, as the equality check below would also hold if
        // it stayed at 0.
        Assert.True(first > 0);
        t.text = "aaa " + "bbb"; // equal text, different string
        t.World.UI.BuildDrawList();
        Assert.Equal(first, m.calls);
        t.text = "aaa ccc";
        t.World.UI.BuildDrawList();
        Assert.True(m.calls > first);
        var second = m.calls;
        // The text is unchanged here, but the canvas scale goes from 1 to 1.5, and that alone must
        // cause a new measurement.
        t.World.Graphics.SetScreenSize(1920, 1080);
        t.World.UI.BuildDrawList();
        Assert.True(m.calls > second);
    }
}
