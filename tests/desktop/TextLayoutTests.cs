using System.Reflection;
using Engine;
using EsportsLife.Desktop.Drawing;

namespace EsportsLife.Tests;

/// <summary>Wrapping of label text with the bundled font, measured as it is drawn.</summary>
public sealed class TextLayoutTests : IDisposable
{
    private static readonly string Assets = Path.Combine(
        typeof(TextLayoutTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!, "assets");

    private readonly EngineHost host = new(new EngineHostOptions { AssetRoot = Assets, Log = new Logger { ToConsole = false } });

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
        Assert.Equal(text.Replace(" ", ""), string.Concat(layout.Lines.Select(l => l.Text)).Replace(" ", ""));
        Assert.All(layout.Lines, line => Assert.False("，。、！？：".Contains(line.Text[0]), $"'{line.Text}' starts with closing punctuation"));
        if (!text.Contains("Supercali"))
        {
            // Latin words are never cut in two when a space is near.
            var words = text.Split(' ').Where(w => w.All(char.IsAsciiLetter)).ToHashSet();
            var pieces = layout.Lines.SelectMany(l => l.Text.Split(' ')).Where(w => w.Length > 0 && w.All(char.IsAsciiLetter));
            Assert.All(pieces, piece => Assert.Contains(piece, words));
        }
    }

    [Fact]
    public void Without_wrap_a_line_stays_whole_and_new_lines_still_break()
    {
        using var fonts = FontLibrary.Load(host.Assets);
        var layout = TextLayout.Build(fonts.Get(false, 18), "第一行 first line\n第二行", 20, wrap: false);
        Assert.Equal(["第一行 first line", "第二行"], layout.Lines.Select(l => l.Text));
    }

    public void Dispose() => host.Dispose();
}
