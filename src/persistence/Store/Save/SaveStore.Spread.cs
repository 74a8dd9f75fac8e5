using System.Reflection;
using Engine;

namespace Keepsake;

// The steps of a save and a load that work through a whole scene or a whole group at once, in
// the forms that give the frame back in Async mode whenever the FrameBudget of the
// frame is spent (and never wait in Sync mode), and the save's writing of records as they are made.
public static partial class SaveStore
{
    /// <summary>In Async mode, gives the frame back when the budget of this frame is spent; in Sync mode never waits.</summary>
    private static async Task YieldWhenSpent(FrameBudget budget)
    {
        if (S.serializationType == SerializationType.Async && budget.Spent)
        {
            await budget.NextFrame();
        }
    }

    /// <summary>
    /// <see cref="GetPersistentComponentsInScene"/> and <see cref="GetPersistentObjectsInScene"/>
    /// in one walk of the scope, each list in the engine's order. In Async mode the walk gives the
    /// frame back whenever the budget is spent: a scene of a hundred thousand objects takes
    /// longer to walk than a frame lasts.
    /// </summary>
    internal static async Task<(List<PersistentComponent> Components, List<PersistentObject> Objects)> FindPersistables(SaveKind kind, FrameBudget budget)
    {
        var components = new List<PersistentComponent>();
        var objects = new List<PersistentObject>();
        var spread = S.serializationType == SerializationType.Async;
        var walk = kind == SaveKind.Scene
            ? EngineHost.Current.Scenes.EnumerateObjectsOfType<IPersistable>(includeInactive: true)
            : _currentParent?.EnumerateComponentsInChildren<IPersistable>(includeInactive: true) ?? [];
        var visited = 0;
        foreach (var persistable in walk)
        {
            if (persistable is PersistentComponent component)
            {
                if (ShouldBeSerialized(component))
                {
                    components.Add(component);
                }
            }
            else if (persistable is PersistentObject obj && ShouldBeSerialized(obj))
            {
                objects.Add(obj);
            }
            if (spread && ++visited % 64 == 0 && budget.Spent)
            {
                await budget.NextFrame();
            }
        }
        return (components, objects);
    }

    /// <summary>An action for each item in order; in Async mode the frame is given back whenever the budget is spent.</summary>
    private static async Task EachSpread<T>(List<T> items, FrameBudget budget, Action<T> action)
    {
        for (var i = 0; i < items.Count; i++)
        {
            action(items[i]);
            if (i % 256 == 255)
            {
                await YieldWhenSpent(budget);
            }
        }
    }

    /// <summary>
    /// <see cref="CreateArrayOfKeepsakes"/> and <see cref="ReflectedSave"/> in one: each record is
    /// written into the file as soon as it is made, with the same frames, the same errors and the
    /// same line. Only for records that need no sorting (every line but the persistent objects').
    /// </summary>
    private static async Task WriteRecordsAsMade(RecordFileWriter file, List<Component> components, Type recordType, Func<string?, string?, object> factory)
    {
        var settings = S;
        var spread = settings.serializationType == SerializationType.Async;
        await (Task)WriteMadeLineMethod.MakeGenericMethod(recordType).Invoke(null, [file, components, recordType, factory, spread ? settings.maxBatchCount : 0, spread ? new FrameBudget() : null])!;
        if (components.Count > 0)
        {
            var type = components[0].GetType();
            componentAssemblies.Add(type.Assembly.FullName!);
            if (!string.IsNullOrEmpty(type.Namespace))
            {
                componentNamespaces.Add(type.Namespace);
            }
        }
        if (spread)
        {
            await EngineHost.Current.NextFrame();
        }
    }

    private static readonly MethodInfo WriteMadeLineMethod = typeof(SaveStore).GetMethod(nameof(WriteMadeLine), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Task WriteMadeLine<T>(RecordFileWriter file, List<Component> components, Type recordType, Func<string?, string?, object> factory, int framePerRecords, FrameBudget? budget) =>
        file.WriteLine(components.Count, i =>
        {
            var c = components[i];
            var kuid = c.GetKUID();
            var gokuid = c.SceneObject.GetKUID();
            try
            {
                return (T)factory(kuid, gokuid);
            }
            catch (Exception e)
            {
                throw RecordFailure(recordType, c, e);
            }
        }, framePerRecords, budget);
}
