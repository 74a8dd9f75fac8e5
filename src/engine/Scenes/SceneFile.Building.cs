/*
 * Turns one object model into a live SceneObject with its components, and fills the fields of a
 * component from the JSON values kept in its model. Build leaves what it makes in the Instance
 * members of the models and Bind picks the component up there, so Build has to come first. A
 * parent also has to be built before its children, because a child takes its transform from the
 * parent's Instance.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Building the checked model into live objects and components.</summary>
internal static partial class SceneFile
{
    private static void Build(EngineHost host, SceneModel model, Scene scene, ObjectModel o, List<Component> inFileOrder)
    {
        // Drawn from scene path and object path, such as "Assets/Scenes/Main.scene|UI/Menu", so
        // renaming or moving an object changes the text its id comes from.
        var id = host.Objects.AuthoredId(model.Path + "|" + o.Path);
        var obj = new SceneObject(host, o.Name, o.Parent?.Instance!.Transform, scene, id);
        o.Instance = obj;
        obj.SetActiveSelfWithoutLifecycle(o.Active);
        obj.IsStatic = o.IsStatic;
        obj.Layer = o.Layer;
        obj.Tag = o.Tag;
        obj.HideFlags = o.HideFlags;
        var t = obj.Transform;
        t.Rect = o.Rect;
        t.LocalPosition = o.Position;
        t.LocalRotation = o.Rotation;
        t.LocalScale = o.Scale;
        inFileOrder.Add(t);
        foreach (var c in o.Components)
        {
            var component = (Component)host.Types.Create(c.Type);
            // Not yet attached, so this only records the flag.
            component.Enabled = c.Enabled;
            // The ordinal tells two components of one type on the same object apart.
            obj.Attach(component, host.Objects.DeriveId(id, c.Type.FullName!, c.Ordinal));
            c.Instance = component;
            inFileOrder.Add(component);
            model.Faults?.Locate(component, model.Lines, c.Pointer, o.Path, c.FieldPointers.ToDictionary(f => f.Key.Name, f => f.Value, StringComparer.Ordinal));
        }
    }

    private static void Bind(EngineHost host, SceneModel model, ObjectModel o, ComponentModel c)
    {
        // The same values CheckValues has read with Build = false are read again here, this time
        // for the live component.
        var scope = new BindScope { File = model.Path, Scene = model, Holder = o, Build = true };
        var component = c.Instance!;
        foreach (var (field, value) in c.Fields)
        {
            object? read;
            try
            {
                read = host.AuthoredJson.Read(value, field.FieldType, scope);
            }
            catch (Exception e) when (e is JsonException or AuthoringException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
            {
                throw Fault(model, c.PointerOf(field), o, c.Type.Name, field.Name, AuthoredJson.Describe(e), e);
            }
            field.SetValue(component, read);
        }
        // Runs after the field loop, so the maps just read are in place, and before the callback.
        MapOwners.Assign(component, $"{c.Type.FullName} '{o.Path}'");
        if (component is ISerializationCallbacks callbacks)
        {
            try
            {
                callbacks.OnAfterDeserialize();
            }
            catch (Exception e)
            {
                throw Fault(model, c.Pointer, o, c.Type.Name, null, $"{c.Type.Name}.OnAfterDeserialize failed: {e.Message}", e);
            }
        }
    }
}
