/*
 * Checks rich-text parsing, font metrics and label layout. Markup goes through RichText.Parse with
 * a base size and colour and comes back as runs; labels built on a pixel canvas are read back as
 * glyphs, lines and widths. The fonts and the sprite registry are static, so the test that needs
 * faces not read yet runs its body in a child process. Layout follows a changed property without a
 * frame being run, so tests set one and read the result at once.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Host.Tests;

public class InterfaceTextTests : InterfaceFixture
{
    [Fact]
    public void RichTextSplitsIntoSizeColourBoldAndSpriteRuns()
    {
        // A closing tag brings back the value that held outside it, so the size goes 20, 50, 50,
        // 20 with red nested in the larger text. The sprite is a run of its own with empty text,
        // which makes seven runs.
        var runs = RichText.Parse("Hi <size=50>big <color=#FF0000>red</color></size> <b>bold</b><sprite name=coin> end", 20f, Color.White);
        Assert.Equal(new[] { "Hi ", "big ", "red", " ", "bold", "", " end" }, runs.Select(r => r.Text).ToArray());
        Assert.Equal(new[] { 20f, 50f, 50f, 20f, 20f, 20f, 20f }, runs.Select(r => r.Size).ToArray());
        Assert.Equal(Color.Red, runs[2].Color);
        Assert.Equal(Color.White, runs[1].Color);
        Assert.True(runs[4].Bold);
        Assert.False(runs[3].Bold);
        Assert.Equal("coin", runs[5].SpriteName);
        Assert.True(runs[5].IsSprite);

        // relative sizes, colours with alpha and short forms, nesting
        var more = RichText.Parse("<size=150%>a<size=+10>b</size></size><color=#00FF0080>c<color=#FFF>d</color>e</color>", 20f, new Color(1, 1, 1, 0.5f));
        // Relative sizes count from the enclosing size, not the label's: 150% of 20 is 30, and +10
        // inside it gives 40.
        Assert.Equal(new[] { 30f, 40f, 20f, 20f, 20f }, more.Select(r => r.Size).ToArray());
        // Hex 80 is 128 of 255, about 0.502, and times 0.5 that is 0.251, hence the tolerance.
        Near(0.25f, more[2].Color.A, 0.01f); // the tag's alpha times the label's
        Assert.Equal(new Color(1, 1, 1, 0.5f), more[3].Color);
        // Once the inner tag closes, e is back under the outer green, so its red is 0 and not the
        // label's 1.
        Assert.Equal(0f, more[4].Color.R);
    }

    [Theory]
    [InlineData("<size=abc>x</size>")]
    [InlineData("<color=#12>y</color>")]
    [InlineData("</b>z")]
    [InlineData("a <b unfinished")]
    [InlineData("<blink>w</blink>")]
    [InlineData("<sprite>")]
    [InlineData("1 < 2 > 0")]
    [InlineData("<size=-50>neg</size>")]
    public void MalformedMarkupIsPlainText(string text)
    {
        var runs = RichText.Parse(text, 20f, Color.White);
        Assert.Equal(text, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => { Assert.Equal(20f, r.Size); Assert.False(r.Bold); Assert.Null(r.SpriteName); });
        // and a label lays it out without trouble
        var canvas = NewPixelCanvas();
        var label = InterfaceBuilder.NewLabel(canvas.SceneObject, "L", text, 20);
        // Spaces make no glyph: "1 < 2 > 0" gives 5.
        Assert.Equal(text.Replace(" ", "").Length, label.Glyphs.Count);
    }

    [Fact]
    public void AnUnclosedTagLastsToTheEndAndBreaksBecomeLines()
    {
        var runs = RichText.Parse("<b>all bold<br>still", 10f, Color.White);
        Assert.Single(runs);
        Assert.True(runs[0].Bold);
        Assert.Equal("all bold\nstill", runs[0].Text);
    }

    [Fact]
    public void FontMetricsComeFromTheShippedFileAndMeasureTheSameWithoutAWindow()
    {
        var font = Font.Default;
        Assert.False(font.IsBuiltIn);
        Assert.True(font.IsBold);
        Assert.Equal(2048f, font.UnitsPerEm);
        Assert.True(font.Advance('W') > font.Advance('i'));
        Assert.True(font.HasGlyph('€'));
        Assert.True(Font.Regular.Advance('m') < font.Advance('m')); // the bold face is wider
        Assert.Same(font, Font.Regular.BoldVariant);
    }

    /// <summary>
    /// The game's start has the two faces read and checked on workers: text gets those very faces, set up as when
    /// read in place, and the work begun with the bold one on its worker ran before the face was handed out. In a
    /// child, whose faces are not read yet.
    /// </summary>
    [Fact]
    public void FacesReadAheadOnWorkersAreTheOnesTextGets() => WindowProbe.RunInChild(nameof(FacesReadAhead));

    internal static void FacesReadAhead()
    {
        Font? handed = null;
        Font? variantWhenHanded = null;
        int worker = -1;
        // The callback runs on a worker and writes the three locals above; Font.Default returns
        // only after it has finished, so they can be read without further waiting.
        Font.ReadDefaultsAhead(face =>
        {
            variantWhenHanded = face.BoldVariant;
            worker = Environment.CurrentManagedThreadId;
            handed = face;
        });
        var bold = Font.Default;
        Assert.Same(handed, bold);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
        // Inside the callback the face has no bold variant yet; by the time Font.Default returns
        // the face, it is its own variant.
        Assert.Null(variantWhenHanded);
        Assert.Same(bold, bold.BoldVariant);
        Assert.True(bold.IsBold && !bold.IsBuiltIn);
        Assert.False(Font.Regular.IsBold);
        Assert.Same(bold, Font.Regular.BoldVariant);
        // the same metrics as the file read in place
        Assert.Equal(Font.FromBytes("again", bold.Data!, bold: true).Advance('W'), bold.Advance('W'));
        // once read, asking again reads nothing, and the work is given the face read
        Font? again = null;
        Font.ReadDefaultsAhead(face => again = face);
        Assert.Same(bold, again);
        Assert.Same(bold, Font.Default);
    }

    [Fact]
    public void LabelsWrapAtWordsAlignAndAutoSize()
    {
        var canvas = NewPixelCanvas();
        var label = InterfaceBuilder.NewLabel(canvas.SceneObject, "L", "one two three four five six", 20f, Color.White, TextAnchor.UpperLeft);
        // Label coordinates start at the middle of the rectangle, so 120 by 200 puts the left edge
        // at -60 and the top at 100.
        label.RectTransform.sizeDelta = new Vector2(120, 200);
        int lines = label.LineCount;
        Assert.True(lines >= 3, $"{lines} lines");
        Assert.True(label.TextSize.X <= 120f);
        // every line starts at the left edge, the first one under the top
        var firsts = label.Glyphs.GroupBy(g => g.Line).Select(g => g.First()).ToList();
        Assert.All(firsts, g => Near(-60f, g.X));
        // The first baseline lies less than 20 × 1.2 = 24 units under the top, between 76 and 100.
        Assert.True(label.Glyphs[0].Baseline < 100f && label.Glyphs[0].Baseline > 100f - 20f * 1.2f);

        label.alignment = TextAnchor.MiddleCenter;
        label.wordWrap = false;
        Assert.Equal(1, label.LineCount);
        float width = label.TextSize.X;
        Near(-width / 2f, label.Glyphs[0].X, 0.01f);
        Near(width, label.preferredWidth, 0.01f);

        label.enableAutoSizing = true;
        label.fontSizeMin = 5f;
        label.fontSizeMax = 80f;
        float size = label.ResolvedFontSize;
        Assert.InRange(size, 5f, 80f);
        Assert.True(label.TextSize.X <= 120.01f);
        // Width grows in step with font size, so the largest fit is about 20 × 120 / width: an
        // unwrapped width of 240 would give 10. The result may fall 3% short of that, to 9.7.
        Assert.True(size > 20f * 120f / width * 0.97f, $"auto size {size} is well below the largest that fits");
    }

    [Fact]
    public void ACounterWhoseTextGrowsInPlayLaysOutWithoutAllocating()
    {
        var canvas = NewPixelCanvas();
        var label = InterfaceBuilder.NewLabel(canvas.SceneObject, "KillCount", "0 / 0", 56f, Color.White);
        Place(label.SceneObject, 0, 0, 400, 90);
        // Laid out once before measuring, so what the first layout allocates is not counted.
        Host.RunFrames(1);
        Assert.Equal(3, label.Glyphs.Count);
        string[] counts = ["9 / 120", "10 / 120", "100 / 120", "1000 / 1200"];
        var glyphs = new int[counts.Length];
        long before = ThreadBytes.Mark();
        for (int i = 0; i < counts.Length; i++)
        {
            label.text = counts[i];
            // Reading Glyphs after each change keeps the layout inside the measured stretch; the
            // counts go into an array made beforehand, so the loop's own bookkeeping allocates
            // nothing.
            glyphs[i] = label.Glyphs.Count;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"the counter's longer texts allocated {bytes} bytes");
        // Compared only after the bytes are taken, since LINQ and Replace allocate. The counts are
        // 5, 6, 7 and 9.
        Assert.Equal(counts.Select(c => c.Replace(" ", "").Length), glyphs);
    }

    [Theory]
    [InlineData("Loading ad\u2026")]
    [InlineData("\u2013 \u2014 \u2018a\u2019 \u201Cb\u201D \u2022 5 \u20AC \u2122")]
    public void TypographicPunctuationIsInTheGlyphPicturesFromTheStart(string text)
    {
        // a character the font's glyph pictures lack makes all of them again the first time a text shows it
        var font = Font.Default;
        // Taken before the label exists, so a remake caused by its text would show as a new
        // version.
        int version = font.AtlasVersion;
        var label = InterfaceBuilder.NewLabel(NewPixelCanvas().SceneObject, "Caption", text, 56f, Color.White);
        Assert.Equal(text.Replace(" ", "").Length, label.Glyphs.Count);
        Assert.Equal(version, font.AtlasVersion);
    }

    [Fact]
    public void InlineSpritesTakeRoomAndUnknownSpritesAreLeftOut()
    {
        RichTextSprites.Register("gem", Sprite.Circle(16, Color.Blue));
        var canvas = NewPixelCanvas();
        var with = InterfaceBuilder.NewLabel(canvas.SceneObject, "With", "a<sprite name=gem>b", 20f);
        with.wordWrap = false;
        var without = InterfaceBuilder.NewLabel(canvas.SceneObject, "Without", "a<sprite name=nothing>b", 20f);
        without.wordWrap = false;
        // A known sprite counts as a glyph between a and b; an unknown one adds none, leaving 2.
        Assert.Equal(3, with.Glyphs.Count);
        Assert.True(with.Glyphs[1].SpriteBox.Width > 0);
        Assert.True(with.preferredWidth > without.preferredWidth + 10f);
        Assert.Equal(2, without.Glyphs.Count);
        RichTextSprites.Unregister("gem");
    }
}
