// The tutorial of docs/keepsake.md as one program, built only from the Keepsake packages: two
// component types with their records, settings made in code, a save and a load, a level,
// encryption, Async mode, a refused load and a refused identity. Every step checks its result;
// the program ends with exit code 0 and "sample: all steps passed" only when each one held.
using Engine;
using Keepsake;
using KeepsakeSample;

var data = Path.Combine(Path.GetTempPath(), "keepsake-sample-" + Guid.NewGuid().ToString("N"));
try
{
    Tutorial.Run(data);
    Console.WriteLine("sample: all steps passed");
    return 0;
}
catch (Exception e)
{
    Console.Error.WriteLine("sample: " + e.Message);
    return 1;
}
finally
{
    if (Directory.Exists(data))
    {
        Directory.Delete(data, recursive: true);
    }
}

namespace KeepsakeSample
{
    // 1. Components: each derives from PersistentComponent; its public (or [SerializeField]) fields are its state.
    public sealed class Wallet : PersistentComponent
    {
        public int coins;
    }

    public sealed class Backpack : PersistentComponent
    {
        public List<string> items = [];

        // A reference to another saved component: written as its KUID, resolved again on load.
        public Wallet? owner;
    }

    public sealed class Chest : PersistentComponent
    {
        public bool opened;
    }

    // 2. Records: one per component class, same namespace and assembly, named after it + "Keepsake",
    // repeating its saved fields (same names and types), then groupID and autoSync.
    public sealed class WalletKeepsake : ComponentKeepsake<Wallet>
    {
        public int coins;
        public int groupID;
        public bool autoSync;

        private WalletKeepsake() { }

        public WalletKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
    }

    public sealed class BackpackKeepsake : ComponentKeepsake<Backpack>
    {
        public List<string> items = [];
        public Wallet? owner;
        public int groupID;
        public bool autoSync;

        private BackpackKeepsake() { }

        public BackpackKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
    }

    public sealed class ChestKeepsake : ComponentKeepsake<Chest>
    {
        public bool opened;
        public int groupID;
        public bool autoSync;

        private ChestKeepsake() { }

        public ChestKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
    }

    internal static class Tutorial
    {
        public static void Run(string data)
        {
            // 3. A host (the engine layer), a scene, the settings made in code, the library started.
            // The console shows only warnings and errors; the library's lines are in host.Log as well.
            using var host = new EngineHost(new EngineHostOptions
            {
                PersistentDataPath = data,
                Log = new Logger { ConsoleLevel = LogLevel.Warning, Capture = true },
            });
            host.Scenes.CreateScene("Town");
            var settings = new KeepsakeSettings { debugMode = DebugMode.Informational };
            KeepsakeSettings.Use(settings);
            SaveStore.InstallStartupHooks(host);

            // 4. Objects with identities: KUIDs of letters, digits and underscores, not starting with "R".
            var player = new SceneObject("Player");
            var wallet = player.AddComponent<Wallet>();
            var backpack = player.AddComponent<Backpack>();
            (wallet.KUID, wallet.GOKUID) = ("Wallet", "Player");
            (backpack.KUID, backpack.GOKUID) = ("Backpack", "Player");
            wallet.coins = 120;
            backpack.items.Add("map");
            backpack.owner = wallet;

            // 5. Save, change, load: the task tells how it went (in Sync mode it is done on return).
            Done(host, SaveStore.SaveScene());
            var file = Path.Combine(data, "SaveFile-0", "no-group", "Town", "data", "Main", "components.ksave");
            Check(File.Exists(file), "the save wrote " + file);
            Check(File.ReadAllText(file).Contains("\"coins\":120", StringComparison.Ordinal), "the components file holds the coins");
            wallet.coins = 0;
            backpack.items.Clear();
            backpack.owner = null;
            Done(host, SaveStore.LoadScene());
            Check(wallet.coins == 120, "the load gave the coins back");
            Check(backpack.items.SequenceEqual(["map"]), "the load gave the items back");
            Check(ReferenceEquals(backpack.owner, wallet), "the reference points at the live wallet again");
            Check(host.Log.Captured.Any(e => e.Message.Contains("Saved scene Town: Main ", StringComparison.Ordinal)), "the log has the save's line");

            // 6. A level: the persistables under one parent object, saved and loaded on their own.
            var cave = new SceneObject("Cave");
            var chest = new SceneObject("Chest", cave.Transform).AddComponent<Chest>();
            (chest.KUID, chest.GOKUID) = ("CaveChest", "CaveChestObject");
            chest.opened = true;
            Done(host, SaveStore.SaveLevel("Cave", cave));
            chest.opened = false;
            Done(host, SaveStore.LoadLevel("Cave", cave));
            Check(chest.opened, "the level load gave the chest back");

            // 7. Encryption: with a key given in code no key file is made; the file is unreadable without it.
            settings.encryptData = true;
            settings.encryptionKey = [.. Enumerable.Range(1, 16).Select(i => (byte)i)];
            wallet.coins = 77;
            Done(host, SaveStore.SaveScene());
            Check(!File.ReadAllText(file).Contains("coins", StringComparison.Ordinal), "the encrypted file does not show its fields");
            Check(!File.Exists(Path.Combine(data, "keepsake.key")), "no key file was made for a key given in code");
            wallet.coins = 0;
            Done(host, SaveStore.LoadScene());
            Check(wallet.coins == 77, "the encrypted save loaded back");
            settings.encryptData = false;

            // 8. Async mode: file work on worker threads, long loops spread over frames; step frames until done.
            settings.serializationType = SerializationType.Async;
            wallet.coins = 5;
            var save = SaveStore.SaveScene();
            Done(host, save);
            wallet.coins = 0;
            Done(host, SaveStore.LoadScene());
            Check(wallet.coins == 5, "the Async save and load round-trip");
            settings.serializationType = SerializationType.Sync;

            // 9. A damaged save is refused as a whole: the task fails, nothing in the scene changes,
            // and LastLoadRefusal names the file, the reason and where a copy was kept. The log
            // (here also the console) has one error naming the file and a warning about the copy.
            File.WriteAllText(file, "not a save");
            var refused = SaveStore.LoadScene();
            Check(refused.IsFaulted && refused.Exception!.InnerException is InvalidDataException, "a damaged file fails the load");
            Check(wallet.coins == 5, "a refused load changes nothing");
            Check(SaveStore.LastLoadRefusal is { } r && r.File.EndsWith("components.ksave", StringComparison.Ordinal) && r.KeptAsideIn is not null,
                "the refusal names the file and the kept copy");

            // 10. An identity outside the rule is refused at save, before anything is written.
            wallet.KUID = "my-wallet";
            var bad = SaveStore.SaveScene();
            Check(bad.IsFaulted && bad.Exception!.InnerException!.Message.Contains("'my-wallet'", StringComparison.Ordinal), "a KUID with a dash is refused at save");
            Check(File.ReadAllText(file) == "not a save", "the refused save wrote nothing");
        }

        /// <summary>Steps frames until the task is done (at once in Sync mode), then passes on its failure.</summary>
        private static void Done(EngineHost host, Task task)
        {
            for (var frame = 0; !task.IsCompleted && frame < 10_000; frame++)
            {
                Thread.Sleep(1);
                host.Step(1f / 60f);
            }
            if (!task.IsCompleted)
            {
                throw new TimeoutException("failed: a save or load did not end within 10,000 frames");
            }
            task.GetAwaiter().GetResult();
        }

        private static void Check(bool holds, string what)
        {
            if (!holds)
            {
                throw new InvalidOperationException("failed: " + what);
            }
            Console.WriteLine("ok   " + what);
        }
    }
}
