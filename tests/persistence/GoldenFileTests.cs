using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Keepsake.Tests;

/// <summary>
/// The files a save writes, pinned byte for byte: a scene with references inside and outside the
/// ID map, nested persistent objects made at run time, maps, lists and texts that need escaping
/// is saved and compared with the files that the pipeline wrote when they were recorded
/// (Golden/). Any change to the pipeline must leave them as they are, in Sync and Async mode.
/// Set KEEPSAKE_WRITE_GOLDEN=1 to record them again after a deliberate change of the format.
/// </summary>
public sealed partial class GoldenFileTests : IDisposable
{
    private readonly string dir = KeepsakeHost.NewDataDirectory();
    private readonly TimeSpan budget = FrameBudget.PerFrame;

    public void Dispose()
    {
        FrameBudget.PerFrame = budget;
        KeepsakeHost.DeleteDirectory(dir);
    }

    /// <summary>Texts that the writer must escape, or that look like the references it rewrites.</summary>
    private static readonly string[] Texts =
    [
        "电竞人生 · 决赛",
        "quote \" backslash \\ slash / tab \t",
        "\"m_FileID\":12,\"m_PathID\":0",
        "{\"kuid\":Ladder}",
        "control \u0001 and line\nfeed",
        "emoji 🎮 and </script>",
        "",
    ];

    private static void Build(KeepsakeHost k)
    {
        var scene = new SmallScene(k);
        scene.Ladder.VictoryPoint = 1234;
        scene.Ladder.KoreaRankLevel = Ladder.GoldIV;
        scene.Crew.CurTeam = Crew.Wolves;
        scene.Crew.TeamValueDic[Crew.Wolves] = new Crewmate { strength = 80.25f, isPlayerIn = true };
        scene.Crew.TeamValueDic[Crew.Tigers] = new Crewmate { strength = 12.5f };
        scene.Crew.Standard = [Crew.Tigers, Crew.Wolves, Crew.None];
        scene.Crate!.Transform.LocalPosition = new Vector3(4, 5, 6);
        // Crates under crates, made out of depth order, so the save sorts parents before children.
        SceneObject? parent = null;
        for (var i = 0; i < 40; i++)
        {
            var crate = k.Make("Crate" + i, i % 3 == 2 ? parent : null, typeof(Label));
            crate.GetComponent<Label>()!.Text = Texts[i % Texts.Length] + i;
            crate.Transform.LocalPosition = new Vector3(i, -i, 0.5f * i);
            crate.AddComponent<PersistentObject>();
            parent = i % 3 == 0 ? crate : parent;
        }
        var other = k.Make("Other", typeof(OtherSystem)).GetComponent<OtherSystem>()!;
        (other.KUID, other.GOKUID) = ("Other", "OtherObject");
    }

    [Theory]
    [InlineData(SerializationType.Sync, 0)]
    [InlineData(SerializationType.Async, 50)]
    [InlineData(SerializationType.Async, 1)]
    [InlineData(SerializationType.Background, 50)]
    public void A_save_writes_the_recorded_files(SerializationType mode, int batch)
    {
        using var k = new KeepsakeHost(s => (s.serializationType, s.maxBatchCount) = (mode, Math.Max(1, batch)), dir);
        if (batch == 1)
        {
            FrameBudget.PerFrame = TimeSpan.Zero;
        }
        Build(k);

        var save = SaveStore.SaveScene(-1);
        Assert.True(k.PumpUntil(() => save.IsCompleted));

        Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
        var written = Written(dir);
        var golden = GoldenDirectory();
        if (Environment.GetEnvironmentVariable("KEEPSAKE_WRITE_GOLDEN") == "1" && mode == SerializationType.Sync)
        {
            foreach (var (name, bytes) in written)
            {
                var path = Path.Combine(golden, name + GoldenSuffix);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, Normalised(bytes));
            }
        }
        var recorded = Written(golden).Where(e => e.Key.EndsWith(GoldenSuffix, StringComparison.Ordinal)).ToDictionary(e => e.Key[..^GoldenSuffix.Length], e => e.Value);
        Assert.Equal(recorded.Keys.Order(), written.Keys.Order());
        foreach (var (name, bytes) in written)
        {
            Assert.True(recorded[name].AsSpan().SequenceEqual(Normalised(bytes)), $"{name} differs from the recorded file:\n{Encoding.UTF8.GetString(Normalised(bytes))}");
        }
    }

    [Fact]
    public void An_encrypted_save_is_the_whole_plain_file_encrypted_for_its_place()
    {
        Dictionary<string, byte[]> plain;
        using (var k = new KeepsakeHost(null, dir))
        {
            Build(k);
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
            plain = Written(dir);
        }
        var secret = KeepsakeHost.NewDataDirectory();
        try
        {
            using var k = new KeepsakeHost(s => s.encryptData = true, secret);
            Build(k);
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
            var key = File.ReadAllText(Path.Combine(secret, "keepsake.key"));
            var encrypted = Written(secret);
            encrypted.Remove("keepsake.key");
            Assert.Equal(plain.Keys.Order(), encrypted.Keys.Order());
            foreach (var (name, bytes) in plain)
            {
                Assert.Equal(bytes, SaveCipher.Decrypt(encrypted[name], SaveStore.key!, name.ToLowerInvariant(), out var legacy));
                Assert.False(legacy);
                // Bound to its place: under any other name it does not decrypt.
                Assert.Null(SaveCipher.Decrypt(encrypted[name], SaveStore.key!, plain.Keys.First(n => n != name).ToLowerInvariant(), out _));
            }
            Assert.NotEmpty(key);
        }
        finally
        {
            KeepsakeHost.DeleteDirectory(secret);
        }
    }

    /// <summary>
    /// Recorded files carry a suffix of their own, so they are never taken for saves left by a
    /// run and stay in the repository.
    /// </summary>
    private const string GoldenSuffix = ".golden";

    /// <summary>Every file below a directory by its path relative to it, with forward slashes.</summary>
    private static Dictionary<string, byte[]> Written(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);

    /// <summary>
    /// The file with its check line verified and dropped and the module versions masked, so the
    /// recorded files outlive a version number; everything else is compared as written.
    /// </summary>
    private static byte[] Normalised(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var end = text.LastIndexOf('\n') + 1;
        if (end > 0 && end < text.Length)
        {
            var body = text[..end];
            var expected = $"#ksave lines={body.Count(c => c == '\n')} sha256={Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))}";
            Assert.Equal(expected, text[end..]);
            text = body + "#ksave <check line>";
        }
        return Encoding.UTF8.GetBytes(Version().Replace(text, "Version=*"));
    }

    [GeneratedRegex(@"Version=[0-9.]+")]
    private static partial Regex Version();

    private static string GoldenDirectory([CallerFilePath] string source = "") =>
        Environment.GetEnvironmentVariable("KEEPSAKE_WRITE_GOLDEN") == "1"
            ? Path.Combine(Path.GetDirectoryName(source)!, "Golden")
            : Path.Combine(AppContext.BaseDirectory, "Golden");
}
