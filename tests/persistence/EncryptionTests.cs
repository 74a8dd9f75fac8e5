/*
 * Saves a small scene with encryption on, reads or alters the .ksave files on disk, and loads
 * again to see what is accepted. The directory belongs to the test class and not to a host, so
 * several hosts can open the same saves one after another. Tests that craft files by hand take the
 * key from SaveStore.key after a first save, and the place from SaveStore.Place for the file's own
 * path. Results are checked straight after each call, with no frames stepped in between.
 */
using System.Security.Cryptography;
using Engine;

namespace Keepsake.Tests;

/// <summary>
/// Encrypted saves: a fresh nonce per file, each file bound to its place in the save, one answer
/// for every way a file fails to decrypt, and files of the earlier scheme read once and rewritten.
/// </summary>
public sealed class EncryptionTests : IDisposable
{
    private readonly string dir = KeepsakeHost.NewDataDirectory();

    public void Dispose() => KeepsakeHost.DeleteDirectory(dir);

    /// <summary>
    /// Builds the path by hand instead of asking SaveStore, because tests need files of other
    /// groups and slots than the one currently open.
    /// </summary>
    private string GroupFile(string group, string file, int slot = 0) => Path.Combine(dir, $"SaveFile-{slot}", "no-group", "Test", "data", group, file);

    private static string Refusal(KeepsakeHost k)
    {
        // Clearing first makes the single error below belong to this load and not to an earlier
        // one in the same test.
        k.Host.Log.ClearCaptured();
        Assert.True(SaveStore.LoadScene(-1).IsFaulted);
        return Assert.Single(k.Lines(LogLevel.Error));
    }

    [Fact]
    public void Two_saves_of_the_same_state_share_no_cipher_bytes()
    {
        using var k = new KeepsakeHost(s => s.encryptData = true, dir);
        var scene = new SmallScene(k, withCrate: false);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var first = File.ReadAllBytes(GroupFile("Main", "components.ksave"));
        scene.Ladder.VictoryPoint = 1;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var second = File.ReadAllBytes(GroupFile("Main", "components.ksave"));

        // Past the magic and the length, nothing lines up: not the nonce, not the first blocks.
        var equal = first.Skip(16).Zip(second.Skip(16)).Take(64).Count(p => p.First == p.Second);
        // Unrelated bytes agree at one position in 256, so 64 positions give about 0.25 matches by
        // chance. A limit of 8 leaves room for luck yet fails at once if a nonce or a cipher block
        // repeats.
        Assert.True(equal < 8, $"{equal} of the first 64 bytes after the header are the same");
    }

    [Fact]
    public void A_key_given_in_code_is_the_one_each_save_and_load_uses_and_no_key_file_is_made()
    {
        // Key a is 1 to 16 and key b is 2 to 17: both have the needed 16 bytes and they differ at
        // each position.
        byte[] a = [.. Enumerable.Range(1, 16).Select(i => (byte)i)], b = [.. Enumerable.Range(2, 16).Select(i => (byte)i)];
        // Encryption switched on only after start: the key given before must still be the one used.
        using var k = new KeepsakeHost(s => s.encryptionKey = a, dir, madeInCode: true);
        var scene = new SmallScene(k, withCrate: false);
        // Checks for the same array instance, so starting the host neither replaced nor copied the
        // key.
        Assert.Same(a, k.Settings.encryptionKey);
        k.Settings.encryptData = true;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var main = GroupFile("Main", "components.ksave");
        // Decryption needs the place the file was written for as well as the key. The path stays
        // the same through the test, so one value serves each check, and a null result can only be
        // due to the key.
        var place = SaveStore.Place(main);
        Assert.NotNull(SaveCipher.DecryptText(File.ReadAllBytes(main), a, place, out _));

        // Another profile's key: the next save is written with it, and the old key no longer reads it.
        k.Settings.encryptionKey = b;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        Assert.NotNull(SaveCipher.DecryptText(File.ReadAllBytes(main), b, place, out _));
        // A wrong key gives null here, not an exception; LoadScene turns the same condition into
        // the logged refusal checked below.
        Assert.Null(SaveCipher.DecryptText(File.ReadAllBytes(main), a, place, out _));
        k.Settings.encryptionKey = a;
        Assert.Contains(SaveStore.UndecryptableText, Refusal(k), StringComparison.Ordinal);
        k.Settings.encryptionKey = b;
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);

        // A key of the wrong size fails the save with its reason instead of falling back to a key file.
        k.Settings.encryptionKey = new byte[15];
        var save = SaveStore.SaveScene(-1);
        Assert.True(save.IsFaulted);
        Assert.Equal("encryptionKey holds 15 bytes; the save files need 16", save.Exception!.GetBaseException().Message);
        // Checked last, so it covers the successful saves above as well as the one that failed on
        // the 15-byte key.
        Assert.False(File.Exists(Path.Combine(dir, EncryptionKeyFile.FileName)));
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below; the last one has no case of its
    /// own and runs the default branch.
    /// </summary>
    public static TheoryData<string> Tamperings() => ["another slot", "another group", "another file name", "a flipped byte", "a flipped header byte", "an earlier-scheme file without check line"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_moved_or_changed_file_is_refused_with_the_one_decryption_error(string tampering)
    {
        using var k = new KeepsakeHost(s => s.encryptData = true, dir);
        var scene = new SmallScene(k, withCrate: false);
        // Puts the crew into the Settings group, so the save writes a second components.ksave. The
        // case \"another group\" needs that file to copy from.
        scene.Crew.GroupID = 1;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var main = GroupFile("Main", "components.ksave");
        var bytes = File.ReadAllBytes(main);
        switch (tampering)
        {
            case "another slot":
                // The file name x is never written; it only serves to get the group's directory in
                // slot 1.
                Directory.CreateDirectory(Path.GetDirectoryName(GroupFile("Main", "x", slot: 1))!);
                // Both files of the group are copied, so slot 1 is complete and the load fails for
                // where the files lie, not for one being absent.
                File.Copy(GroupFile("Main", "assemblies.ksave"), GroupFile("Main", "assemblies.ksave", slot: 1));
                File.Copy(main, GroupFile("Main", "components.ksave", slot: 1));
                k.Settings.selectedSaveFile = 1;
                break;
            case "another group":
                // This file is intact and made with the right key and file name, so only its group
                // is wrong.
                File.Copy(GroupFile("Settings", "components.ksave"), main, overwrite: true);
                break;
            case "another file name":
                File.Copy(GroupFile("Main", "assemblies.ksave"), main, overwrite: true);
                break;
            case "a flipped byte":
                // XOR with 1 flips the lowest bit, which always changes the byte; writing a fixed
                // value could by chance match what was there.
                bytes[bytes.Length / 2] ^= 1;
                File.WriteAllBytes(main, bytes);
                break;
            case "a flipped header byte":
                // Byte 20 comes after the 16 bytes of magic and length, so the file is still
                // recognised by its start and the change has to be caught by decryption.
                bytes[20] ^= 1;
                File.WriteAllBytes(main, bytes);
                break;
            default:
                using (var aes = Aes.Create())
                {
                    aes.Key = SaveStore.key!;
                    // The key doubles as the IV, as in the earlier scheme. The text decrypts
                    // correctly and is a well-formed record line, so the absent check line is what
                    // gets it refused.
                    File.WriteAllBytes(main, aes.EncryptCbc("{Keepsake.PersistentObjectKeepsake}{\"Items\":[]}\n"u8, SaveStore.key!, PaddingMode.PKCS7));
                }
                break;
        }

        Assert.Contains(".ksave: " + SaveStore.UndecryptableText, Refusal(k), StringComparison.Ordinal);
        Assert.Equal(0, scene.Ladder.VictoryPoint);
    }

    [Fact]
    public void Every_failure_to_decrypt_an_earlier_scheme_file_gives_the_same_answer()
    {
        // If these failures gave different messages, a reader of the log could tell bad padding
        // from bad content. The test therefore compares whole log lines across many crafted files.
        using var k = new KeepsakeHost(s => s.encryptData = true, dir);
        _ = new SmallScene(k, withCrate: false);
        // The save provides the key and the group's other files, so each load below gets as far as
        // the crafted components file.
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var key = SaveStore.key!;
        using var aes = Aes.Create();
        aes.Key = key;
        var validPadding = new List<byte[]>();
        var badPadding = new List<byte[]>();
        // Crafted files of whole blocks: some decrypt with valid padding (to text or not), most do not.
        var random = new Random(5);
        // Random blocks end in valid PKCS7 padding about once in 255 tries, so collecting three
        // takes some 765 rounds on average. The other list fills up meanwhile, and each file in it
        // is loaded too.
        while (validPadding.Count < 3 || badPadding.Count < 3)
        {
            var file = new byte[32];
            random.NextBytes(file);
            try
            {
                aes.DecryptCbc(file, key, PaddingMode.PKCS7);
                validPadding.Add(file);
            }
            catch (CryptographicException)
            {
                badPadding.Add(file);
            }
        }
        // Valid padding around bytes that are not UTF-8: 0xC3 opens a two-byte character, but 0x28
        // cannot continue one.
        validPadding.Add(aes.EncryptCbc((byte[])[0xC3, 0x28, 0x0A], key, PaddingMode.PKCS7));
        // Readable text with a check line whose hash has two digits where SHA-256 has 64, so the
        // file gets past decryption and decoding and fails on the check.
        validPadding.Add(aes.EncryptCbc("{not a record}\n#ksave lines=1 sha256=00"u8, key, PaddingMode.PKCS7));

        // ToList drives the lazy query one file at a time: each is written over the same path and
        // loaded before the next, so the path in the message cannot make answers differ.
        var answers = validPadding.Concat(badPadding).Select(file =>
        {
            File.WriteAllBytes(GroupFile("Main", "components.ksave"), file);
            return Refusal(k);
        }).Distinct().ToList();

        Assert.Single(answers);
    }

    [Fact]
    public void A_refused_record_of_an_encrypted_save_is_named_in_the_log_without_what_it_holds()
    {
        using var k = new KeepsakeHost(s => s.encryptData = true, dir);
        var scene = new SmallScene(k, withCrate: false);
        // 80.25 has an exact float value, so it appears in the JSON as these digits and the
        // replacement below finds it.
        scene.Crew.TeamValueDic[Crew.Wolves] = new Crewmate { strength = 80.25f };
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // Forged by someone who has the key: the text changed, the check line and the encryption made anew.
        var file = GroupFile("Main", "components.ksave");
        var place = SaveStore.Place(file);
        var text = System.Text.Encoding.UTF8.GetString(SaveCipher.Decrypt(File.ReadAllBytes(file), SaveStore.key!, place, out _)!);
        // The check line is the last line and has no line feed after it, so cutting behind the
        // last line feed drops it and keeps the records whole. EncodeWithCheckLine then adds one
        // that fits the changed text.
        var body = text[..(text.LastIndexOf('\n') + 1)].Replace("\"strength\":80.25", "\"strength\":\"NaN\"", StringComparison.Ordinal);
        File.WriteAllBytes(file, SaveCipher.Encrypt(SaveStore.EncodeWithCheckLine(body), SaveStore.key!, place));
        // The refused load leaves this live value alone, so the save after it meets an infinite
        // number and must refuse too. One test thus covers the load's message and the save's.
        scene.Crew.TeamValueDic[Crew.Wolves].strength = float.PositiveInfinity;

        var error = Refusal(k);
        var saved = SaveStore.SaveScene(-1);
        // The log now holds the load's error as well, so the save's is picked by its wording.
        var saveError = Assert.Single(k.Lines(LogLevel.Error), l => l.Contains("was not written", StringComparison.Ordinal));

        Assert.True(saved.IsFaulted);
        foreach (var line in (string[])[error, saveError])
        {
            Assert.Contains("Crew: teamValueDic.values[0].strength: a value the game cannot use (what it holds is not logged while saves are encrypted)", line, StringComparison.Ordinal);
            Assert.DoesNotContain("NaN", line, StringComparison.Ordinal);
            Assert.DoesNotContain("Infinity", line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_save_of_the_earlier_scheme_loads_and_the_next_save_rewrites_it_in_the_new_one()
    {
        // The files as the earlier scheme wrote them: the plain save encrypted whole, CBC with the key as IV.
        using (var k = new KeepsakeHost(null, dir))
        {
            var scene = new SmallScene(k, withCrate: false);
            scene.Ladder.VictoryPoint = 1234;
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        }
        // The first host saved without encryption, so the test supplies its own key and stores it
        // as Base64 where the encrypted host will look for it.
        var key = RandomNumberGenerator.GetBytes(16);
        File.WriteAllText(Path.Combine(dir, EncryptionKeyFile.FileName), Convert.ToBase64String(key));
        if (!OperatingSystem.IsWindows())
        {
            // Limits the key file to its owner. SetUnixFileMode throws on Windows, hence the check
            // around it.
            File.SetUnixFileMode(Path.Combine(dir, EncryptionKeyFile.FileName), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var files = Directory.GetFiles(Path.Combine(dir, "SaveFile-0"), "*.ksave", SearchOption.AllDirectories);
        foreach (var file in files)
        {
            // The key is passed a second time as the IV, which is how the earlier scheme
            // encrypted.
            File.WriteAllBytes(file, SaveStore.EncryptStringToBytes(File.ReadAllText(file), key, key));
        }

        using (var k = new KeepsakeHost(s => s.encryptData = true, dir))
        {
            // A new scene in a new host: 1234 can only come from the files.
            var scene = new SmallScene(k, withCrate: false);
            var load = SaveStore.LoadScene(-1);
            Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
            Assert.Equal(1234, scene.Ladder.VictoryPoint);

            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        }
        // The list was taken before the second host ran, so this checks that the same paths were
        // rewritten, not that new files appeared beside old ones.
        Assert.All(files, f => Assert.True(SaveCipher.IsWhole(File.ReadAllBytes(f)), f + " is still in the earlier scheme"));
        // A third host shows that the rewritten files also load, not merely that they have the new
        // form.
        using (var k = new KeepsakeHost(s => s.encryptData = true, dir))
        {
            var scene = new SmallScene(k, withCrate: false);
            Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
            Assert.Equal(1234, scene.Ladder.VictoryPoint);
        }
    }
}
