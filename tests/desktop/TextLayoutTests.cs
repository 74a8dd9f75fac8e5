/*
 * Checks how TextLayout breaks, cuts and sizes text, using real glyph widths instead of fixed
 * numbers. The fonts come from the repository's assets folder, which is found through a RepoRoot
 * value stored in the test assembly. Each test loads a FontLibrary from the engine host's assets,
 * builds layouts and inspects their lines. Most checks are rules that must hold for each line,
 * such as its width and its first character, so they don't depend on exactly where a break falls.
 */
using System.Reflection;
using Engine;
using EsportsLife.Desktop.Drawing;

namespace EsportsLife.Tests;

/// <summary>Wrapping of label text with the bundled font, measured as it is drawn.</summary>
public sealed class TextLayoutTests : IDisposable
{
    private static readonly string Assets = Path.Combine(
        typeof(TextLayoutTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!, "assets");

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so no two cases
    /// share a host.
    /// </summary>
    private readonly EngineHost host = new(new EngineHostOptions { AssetRoot = Assets, Log = new Logger { ToConsole = false } });

    [Theory]
    // Room to spare: larger. Too wide on one line, or a wrapped text that would need more lines
    // than its rectangle holds: the authored size stays.
    [InlineData("位置：并夕东淘货店", 1.3f, 1, false, true)]
    [InlineData("位置：并夕东淘货店", 1.05f, 1, false, false)]
    [InlineData("点一下查看说明，再点一下执行。", 1.05f, 3, true, true)]
    [InlineData("点一下查看说明，再点一下执行。", 1.05f, 1, true, false)]
    public void The_larger_text_size_is_used_only_where_the_text_still_fits(string text, float widthOverText, int linesOfRoom, bool wrap, bool larger)
    {
        using var fonts = FontLibrary.Load(host.Assets);
        var authored = fonts.Get(isBold: false, pixelSize: 17);
        var big = fonts.Get(isBold: false, pixelSize: 20);
        // The box is sized from the measured text, so the cases survive a change of font. Going
        // from 17 to 20 pixels widens text by about 1.18: a factor of 1.3 leaves room for that,
        // 1.05 does not. At 1.05 with wrapping, the larger text needs two lines, which fit in
        // three authored lines but not in one.
        var width = TextLayout.Build(authored, text, float.PositiveInfinity, wrap: false).WidestLine * widthOverText;

        var layout = TextLayout.BuildLarger(authored, big, text, width, linesOfRoom * authored.LineHeight, wrap);

        Assert.Same(larger ? big : authored, layout.Font);
        Assert.All(layout.Lines, line => Assert.True(line.Width <= width + 0.5f));
    }

    [Theory]
    [InlineData("一名年轻选手在城市里训练、比赛、打工，提升八项属性，冲击两条天梯。", 160)]
    [InlineData("Long Latin words wrap at spaces, like this sentence does.", 150)]
    [InlineData("混合 mixed 文字 text：加入战队 join a team，参加淘汰赛 knock-out。", 130)]
    [InlineData("Supercalifragilisticexpialidocious", 80)]
    public void Wrapped_lines_fit_and_keep_every_character(string text, float width)
    {
        using var fonts = FontLibrary.Load(host.Assets);
        var font = fonts.Get(isBold: false, pixelSize: 18);

        var layout = TextLayout.Build(font, text, width, wrap: true);

        Assert.True(layout.Lines.Count > 1, "the text should need more than one line");
        Assert.All(layout.Lines, line => Assert.True(line.Width <= width, $"'{line.Text}' is {line.Width} wide"));
        // Spaces are removed from both sides because a break may swallow the space it falls on.
        // Any other lost, added or reordered character fails.
        Assert.Equal(text.Replace(" ", ""), string.Concat(layout.Lines.Select(l => l.Text)).Replace(" ", ""));
        // Indexing the first character also means that an empty line would throw.
        Assert.All(layout.Lines, line => Assert.False("，。、！？：".Contains(line.Text[0]), $"'{line.Text}' starts with closing punctuation"));
        if (!text.Contains("Supercali"))
        {
            // Latin words are never cut in two when a space is near.
            var words = text.Split(' ').Where(w => w.All(char.IsAsciiLetter)).ToHashSet();
            // Pieces holding punctuation or Chinese characters are left out. If "wrap" were cut, a
            // piece such as "wr" would be missing from the set of whole words.
            var pieces = layout.Lines.SelectMany(l => l.Text.Split(' ')).Where(w => w.Length > 0 && w.All(char.IsAsciiLetter));
            Assert.All(pieces, piece => Assert.Contains(piece, words));
        }
    }

    [Fact]
    public void Without_wrap_a_line_stays_whole_and_new_lines_still_break()
    {
        using var fonts = FontLibrary.Load(host.Assets);
        // The width of 20 is far too small for the first line, and without a clip height it must
        // not cut the text.
        var layout = TextLayout.Build(fonts.Get(false, 18), "第一行 first line\n第二行", 20, wrap: false);
        Assert.Equal(["第一行 first line", "第二行"], layout.Lines.Select(l => l.Text));
    }

    // 65,532 characters of right-to-left letters, zero-width joiners and marks, spaces and new lines.
    private static string Hostile()
    {
        var pieces = new[] { "\u05D0\u05D1\u05D2", "\u200B\u200D\u200F", "مرحبا", "\u202E位置\u202C", " ", "\n", "\u200B\u200B\u200B\u200B" };
        var text = new System.Text.StringBuilder();
        for (var i = 0; text.Length < 65_532; i++)
        {
            text.Append(pieces[i % pieces.Length]);
        }
        return text.ToString(0, 65_532);
    }

    [Theory]
    [InlineData(true, 300, 60)]
    [InlineData(false, 150, 29)]
    [InlineData(true, 150, 29)]
    public void Drawn_text_stays_inside_its_rectangle_whatever_it_holds(bool wrap, float width, float height)
    {
        using var fonts = FontLibrary.Load(host.Assets);
        var font = fonts.Get(false, 18);
        foreach (var text in new[] { Hostile(), "位置：并夕东淘货店并夕东淘货店并夕东淘货店", new string('\u200B', 65_532) })
        {
            var layout = TextLayout.Build(font, text, width, wrap, clipHeight: height);

            // One line more than the whole lines that fit is allowed, but the next check lets the
            // layout overrun its height by no more than 0.3 of a line.
            Assert.InRange(layout.Lines.Count, 1, Math.Max(1, (int)(height / font.LineHeight) + 1));
            Assert.True(layout.Height <= height + (0.3f * font.LineHeight), $"{layout.Height} high in {height}");
            Assert.All(layout.Lines, line => Assert.True(line.Width <= width, $"'{line.Text}' is {line.Width} wide in {width}"));
            // Zero-width characters add nothing to a line's width, so the width check alone would
            // accept all 65,532 on one line. At a width of 150 the limit is 317 characters.
            Assert.All(layout.Lines, line => Assert.True(line.Text.Length <= (2 * width) + 17, $"a line of {line.Text.Length} characters"));
        }
        // A text that fits is drawn whole; one that is cut says so.
        Assert.Equal(["位置：公寓"], TextLayout.Build(font, "位置：公寓", width, wrap, clipHeight: height).Lines.Select(l => l.Text));
        // Here wrapping is off but a clip height is given, and then an overlong line is cut to the
        // width.
        Assert.EndsWith("…", TextLayout.Build(font, "位置：并夕东淘货店并夕东淘货店并夕东淘货店并夕东淘货店", 150, wrap: false, clipHeight: height).Lines[0].Text);
    }

    public void Dispose() => host.Dispose();
}
