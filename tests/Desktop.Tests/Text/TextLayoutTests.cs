/*
 * Checks how TextLayout splits text into lines: wrapping at a width, explicit line breaks and
 * clusters that must stay whole. Measure and Lines share one layout object whose result is
 * replaced by the next run, so a wrap width is measured before the text under test is laid out.
 * Lines are compared as strings cut from the source text.
 */
using Janken.Engine.Desktop.Text;

namespace Janken.Desktop.Tests.Text;

public sealed class TextLayoutTests : IDisposable
{
    private const float Size = 20f;

    private readonly FontLibrary fonts = new(new InstalledFonts(), null);
    private readonly TextShaper shaper = new();
    private readonly TextLayout layout;

    public TextLayoutTests() => layout = new TextLayout(fonts, shaper);

    public void Dispose()
    {
        shaper.Dispose();
        fonts.Dispose();
    }

    // The wrap width is given as a piece of the text that must just fit, so the cases hold for any font.
    [Theory]
    [InlineData("あいうえおかきくけこさ", "あいうえお", new[] { "あいうえお", "かきくけこ", "さ" })]
    [InlineData("あいうえ。かきく", "あいうえ", new[] { "あいう", "え。かき", "く" })]
    [InlineData("あいう「えお」", "あいう「", new[] { "あいう", "「えお」" })]
    [InlineData("あいう、えお", "あいう", new[] { "あい", "う、え", "お" })]
    [InlineData("aaa bbb ccc", "aaa bbb", new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbbbbb", "aaa bbb", new[] { "aaa", "bbbbbb" })]
    [InlineData("abcdefghij", "abcde", new[] { "abcde", "fghij" })]
    [InlineData("Hello世界です", "Hello世", new[] { "Hello世", "界です" })]
    [InlineData("ゲーム　スタート", "スタート", new[] { "ゲーム", "スタート" })]
    [InlineData("ゲームスタート", "ゲームス", new[] { "ゲームス", "タート" })]
    public void WrapsInsideTheWidth(string text, string fits, string[] expected)
    {
        // The half pixel keeps rounding from pushing out the last fitting character and is too
        // narrow to let in another. With a width of four kana, あいうえ。かきく must not start a line with
        // 。, so え moves down with it: あいう, え。かき, く.
        var width = Measure(fits) + 0.5f;

        Assert.Equal(expected, Lines(text, wrap: true, width));
    }

    [Theory]
    [InlineData("ab\n\ncd", new[] { "ab", "", "cd" })]
    [InlineData("ab\r\ncd\n", new[] { "ab", "cd", "" })]
    [InlineData("一行目\n二行目", new[] { "一行目", "二行目" })]
    public void LineBreaksStartNewLines(string text, string[] expected)
        => Assert.Equal(expected, Lines(text, wrap: false, 0));

    [Fact]
    public void WithoutWrapALongLineStaysWhole()
    {
        var text = "これはとても長い一行のテキストで、折り返さない設定です。";

        // The width passed holds three characters, yet with wrap off it must have no effect.
        Assert.Equal([text], Lines(text, wrap: false, Measure("これは")));
    }

    [Fact]
    public void TrailingSpacesDoNotCountInTheLineWidth()
    {
        layout.Layout("abc   ", null, Size, false, 0);

        Assert.Equal(Measure("abc"), layout.Lines[0].Width, 0.5f);
    }

    [Fact]
    public void EmojiSequenceIsOneUnbreakableCluster()
    {
        // A family emoji is four people joined into one picture; it must never be split.
        var text = "あ👨‍👩‍👧‍👦い";
        // The width holds one kana, so lines break on both sides of the emoji; a split inside it
        // would leave no line equal to the whole sequence.
        var lines = Lines(text, wrap: true, Measure("あ") + 0.5f);

        Assert.Contains("👨‍👩‍👧‍👦", lines);
    }

    private float Measure(string text)
    {
        layout.Layout(text, null, Size, false, 0);
        return layout.Width;
    }

    private string[] Lines(string text, bool wrap, float width)
    {
        layout.Layout(text, null, Size, wrap, width);
        // CharStart and CharEnd index the source string. Trimming drops spaces, the full-width
        // space and the carriage return of a CR LF break, so the expected lines leave them out.
        return layout.Lines.Select(l => text[l.CharStart..l.CharEnd].TrimEnd(' ', '\u3000', '\r')).ToArray();
    }
}
