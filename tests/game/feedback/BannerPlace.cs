using Engine;
using EsportsLife.Game.Tests.Commands;
using Feedback;

namespace EsportsLife.Game.Tests.Feedback;

internal static class BannerPlace
{
    // A banner may lie over the older lines of the message list, never over its newest line, a
    // choice, a name, a result or a button the player has to read or tap while it is up.
    public static void AssertUncovered(GameRun run, MilestoneBanner banner, string under)
    {
        Assert.NotEqual("", banner.Title);
        var b = banner.panel!.Transform.WorldRect;
        foreach (var label in run.Object(under).EnumerateComponentsInChildren<Label>().Append(run.Object("UI/Messages/Line0").GetComponent<Label>()!).Append(run.Object("UI/HistoryButton/Caption").GetComponent<Label>()!))
        {
            var r = label.SceneObject.Transform.WorldRect;
            var overlaps = r.X < b.X + b.Width && b.X < r.X + r.Width && r.Y < b.Y + b.Height && b.Y < r.Y + r.Height;
            Assert.False(overlaps && label.Text.Length > 0, $"the banner covers {label.SceneObject.Path} ({label.Text})");
        }
    }
}
