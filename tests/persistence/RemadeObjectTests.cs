/*
 * Takes one scene through build, save, change and load twice, each time in its own data directory,
 * and compares how the two runs end. In the first run the load meets the changed objects as they
 * stand; in the second the objects it would replace are destroyed just before it. Picture turns
 * the scene, the bell's counts and the warnings into one text, and the components file of a later
 * save is compared too. SaveStore is static, so the first host is disposed before the second is
 * made and its results are carried over in strings. Identifiers are compared as well, so both runs
 * must take the same steps in the same order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Keepsake.Tests;

/// <summary>
/// A load gives the persistent objects made at run time that it replaces, when they carry
/// nothing but their transform, a new life from their own parts instead of making new ones.
/// Whatever the scene held, the outcome must be the one of a load that destroys them first and
/// makes them new: compared here by every value, identifier, hook call and warning, and by the
/// next save's bytes.
/// </summary>
public sealed class RemadeObjectTests : IDisposable
{
    /// <summary>
    /// The runs keep separate directories so that the second starts without the first one's save
    /// file; sharing one would make the comparison of the two first saves meaningless.
    /// </summary>
    private readonly string first = KeepsakeHost.NewDataDirectory();
    private readonly string second = KeepsakeHost.NewDataDirectory();

    public void Dispose()
    {
        KeepsakeHost.DeleteDirectory(first);
        KeepsakeHost.DeleteDirectory(second);
    }

    /// <summary>An authored chest, a bell, a plain shelf and crates of every arrangement.</summary>
    private static Dictionary<string, PersistentObject> Build(KeepsakeHost k)
    {
        var bell = k.Make("Bell", typeof(Bell)).GetComponent<Bell>()!;
        // The chest gets fixed identifiers, as an authored object has. The second run tells it by
        // the KUID "Chest" from the objects made at run time, which it destroys.
        var chest = k.Make("Chest").AddComponent<PersistentObject>();
        (chest.KUID, chest.GOKUID) = ("Chest", "ChestObject");
        var shelf = k.Make("Shelf");
        var crates = new Dictionary<string, PersistentObject>();
        // Makes one crate and files it under its first name. The x position is the count of crates
        // made before it, so each can be told apart: "A" stands at 0, "Chain1" at 3 and "Off" at
        // 9.
        PersistentObject Crate(string name, SceneObject? parent)
        {
            var o = k.Make(name, parent);
            o.Transform.LocalPosition = new Vector3(crates.Count, 2, 3);
            return crates[name] = o.AddComponent<PersistentObject>();
        }
        Crate("A", null);
        Crate("B", null);
        // A chain three deep, so a parent and its children are replaced by the same load. Change
        // later pulls the last link out to the root.
        var chain = Crate("Chain0", null);
        chain = Crate("Chain1", chain.SceneObject);
        Crate("Chain2", chain.SceneObject);
        Crate("OnShelf", shelf);
        Crate("InChest", chest.SceneObject);
        var labelled = Crate("Labelled", null);
        // The Label is a component beyond the transform, which rules this crate out of being
        // remade; the test expects this one object to be dead after the load.
        labelled.AddComponent<Label>().Text = "kept";
        var ringing = Crate("Ringing", null);
        // Two listeners on one hook: the bell's counts show how often they were called, and
        // Picture lists them in order.
        ringing.onPostLoad.Add(bell, nameof(Bell.Ring));
        ringing.onPostLoad.Add(bell, nameof(Bell.Chime));
        // Saved inactive and switched on again by Change, so the load has an active state to put
        // back.
        Crate("Off", null).SceneObject.SetActive(false);
        return crates;
    }

    /// <summary>Everything the save does not hold as it was: moved, renamed, reordered, switched, one more crate.</summary>
    private static void Change(KeepsakeHost k, Dictionary<string, PersistentObject> crates)
    {
        // B becomes the parent of A although both were saved as roots, so a load that reused them
        // without restoring parents would show in Picture as a different depth.
        crates["A"].Transform.SetParent(crates["B"].Transform);
        crates["B"].Transform.SiblingIndex = 0;
        // The dictionary keeps the old name "B" as its key, so later lookups and the check of
        // survivors still find this crate.
        crates["B"].SceneObject.Name = "Renamed";
        crates["Chain2"].Transform.SetParent(null);
        crates["OnShelf"].Transform.LocalScale = new Vector3(9, 9, 9);
        crates["Off"].SceneObject.SetActive(true);
        // A disabled persistent object is not replaced by the load. It stays in the scene, and the
        // load adds a second object with the same KUID from the save.
        crates["Ringing"].Enabled = false;
        crates["Ringing"].onPreLoad.Add(crates["Ringing"], nameof(PersistentObject.OnPostSave));
        // Extra is in neither the save nor the dictionary, so the check of survivors passes it by;
        // what becomes of it shows in Picture.
        k.Make("Extra").AddComponent<PersistentObject>();
    }

    /// <summary>The scene as a text: every object depth first with its identifiers, values and components, the bell's calls and the warnings.</summary>
    private static string Picture(KeepsakeHost k)
    {
        var text = new StringBuilder();
        // Writes one object and then its children by sibling index, one space deeper per level, so
        // a wrong parent or a wrong sibling order changes the text.
        void Describe(SceneObject o, int depth)
        {
            var t = o.Transform;
            // The invariant culture keeps decimal signs from depending on the machine's settings.
            // Instance identifiers are written too, so a remade object must end with the
            // identifier a new one would have had.
            text.Append(CultureInfo.InvariantCulture, $"{new string(' ', depth)}{o.Name} #{o.InstanceId} active={o.ActiveSelf} layer={o.Layer} tag={o.Tag} static={o.IsStatic} flags={o.HideFlags} ")
                .Append(CultureInfo.InvariantCulture, $"at={t.LocalPosition} rot={t.LocalRotation} scale={t.LocalScale} rect={t.Rect} T#{t.InstanceId}\n");
            foreach (var c in o.Components)
            {
                text.Append(CultureInfo.InvariantCulture, $"{new string(' ', depth)}- {c.GetType().Name} #{c.InstanceId} enabled={c.Enabled} flags={c.HideFlags}");
                if (c is PersistentObject p)
                {
                    text.Append(CultureInfo.InvariantCulture, $" {p.KUID}/{p.GOKUID} group={p.GroupID} settings={p.ShowSettings} saving={p.IsSaving} loading={p.IsLoading}");
                    foreach (var e in p.serializedComponents)
                    {
                        // An entry whose component is null is written with nothing after the "#",
                        // so a lost component shows as a difference and does not throw here.
                        text.Append(CultureInfo.InvariantCulture, $" [{e.kuid} {e.typeFullName} {e.persistenceType} #{e.component?.InstanceId}]");
                    }
                    foreach (var hook in new[] { p.onPreSave, p.onPostSave, p.onPreLoad, p.onPostLoad })
                    {
                        // Listeners are written as target identifier and method name, in their
                        // order; a null target leaves the identifier empty. A listener that
                        // outlives a remake, or is added twice, changes this text.
                        text.Append(" (").AppendJoin(",", hook.Listeners.Select(l => $"{l.target?.InstanceId}.{l.method}")).Append(')');
                    }
                }
                if (c is Label label)
                {
                    text.Append(" text=").Append(label.Text);
                }
                text.Append('\n');
            }
            for (var i = 0; i < t.ChildCount; i++)
            {
                Describe(t.GetChild(i).SceneObject, depth + 1);
            }
        }
        foreach (var root in k.Scene.RootObjects)
        {
            Describe(root, 0);
        }
        var bell = k.Host.Scenes.FindObjectsOfType<Bell>()[0];
        text.Append(CultureInfo.InvariantCulture, $"rung {bell.Rung}, chimes {bell.Chimes}\n");
        // Holds the warnings captured since the log was last cleared. Both runs clear it right
        // before the load, so those of the build, the save and the change stay out.
        text.AppendJoin("\n", k.Lines(LogLevel.Warning));
        return text.ToString();
    }

    /// <summary>
    /// Does not wait: a task still running fails here as well, so callers pump the host until the
    /// task has ended. The message is null when there is no exception.
    /// </summary>
    private static void Completed(Task task) => Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());

    private static string ComponentsFile(string dataDirectory) =>
        Path.Combine(dataDirectory, "SaveFile-0", "no-group", "Test", "data", "Main", "components.ksave");

    [Theory]
    [InlineData(SerializationType.Sync)]
    [InlineData(SerializationType.Async)]
    [InlineData(SerializationType.Background)]
    public void A_load_that_remakes_the_objects_it_replaces_ends_as_one_that_destroys_them_first_and_makes_them_new(SerializationType mode)
    {
        string firstSave, remadePicture, remadeSave;
        using (var k = new KeepsakeHost(s => s.serializationType = mode, first))
        {
            var crates = Build(k);
            var save = SaveStore.SaveScene(-1);
            Assert.True(k.PumpUntil(() => save.IsCompleted));
            Completed(save);
            firstSave = File.ReadAllText(ComponentsFile(first));
            Change(k, crates);
            k.Host.Log.ClearCaptured();

            var load = SaveStore.LoadScene(-1);
            Assert.True(k.PumpUntil(() => load.IsCompleted));
            Completed(load);

            // The same objects live on where they carried nothing but their transform.
            foreach (var (name, crate) in crates)
            {
                // The name is the assertion's message, so a failure tells which crate lived or
                // died against expectation.
                Assert.True(crate.Alive == (name != "Labelled"), name);
            }
            // One is the disabled crate that the load left alone, the other the object made from
            // the save under the same KUID.
            Assert.Equal(2, k.Host.Scenes.FindObjectsOfType<PersistentObject>(includeInactive: true).Count(p => p.KUID == crates["Ringing"].KUID));
            remadePicture = Picture(k);
            // Both runs step two frames between load and save, so work left for later frames has
            // the same chance to show in the saved file.
            k.Host.StepFrames(2);
            var again = SaveStore.SaveScene(-1);
            Assert.True(k.PumpUntil(() => again.IsCompleted));
            Completed(again);
            remadeSave = File.ReadAllText(ComponentsFile(first));
        }

        using (var k = new KeepsakeHost(s => s.serializationType = mode, second))
        {
            var crates = Build(k);
            var save = SaveStore.SaveScene(-1);
            Assert.True(k.PumpUntil(() => save.IsCompleted));
            Completed(save);
            // Proves that the two runs start alike. Without it, a difference at the end could come
            // from the build and not from the load.
            Assert.Equal(firstSave, File.ReadAllText(ComponentsFile(second)));
            Change(k, crates);
            foreach (var crate in k.Host.Scenes.FindObjectsOfType<PersistentObject>(includeInactive: true))
            {
                // What the load replaces: the enabled ones (a disabled one is not the load's) made at run time.
                if (crate.KUID != "Chest" && crate.Enabled)
                {
                    SceneObject.Destroy(crate.SceneObject);
                }
            }
            k.Host.Log.ClearCaptured();

            var load = SaveStore.LoadScene(-1);
            Assert.True(k.PumpUntil(() => load.IsCompleted));
            Completed(load);

            // The picture is taken before a frame is stepped, as in the first run. Since it holds
            // the warnings and the bell's counts, an extra hook call fails here too.
            Assert.Equal(Picture(k), remadePicture);
            k.Host.StepFrames(2);
            var again = SaveStore.SaveScene(-1);
            Assert.True(k.PumpUntil(() => again.IsCompleted));
            Completed(again);
            Assert.Equal(File.ReadAllText(ComponentsFile(second)), remadeSave);
        }
    }
}
