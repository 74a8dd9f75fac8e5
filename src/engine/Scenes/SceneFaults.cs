namespace Engine;

/// <summary>
/// What a checking load of a scene (<see cref="SceneManager.LoadScene(string, SceneFaults)"/>) found:
/// every fault it could step past, and where each built component stands in the file, so that a
/// check of the loaded scene can name the line of what it finds. For checking content, not for play.
/// </summary>
public sealed class SceneFaults
{
    private readonly List<AuthoringException> faults = [];
    private readonly Dictionary<Component, (JsonLines Lines, string Pointer, string ObjectPath, IReadOnlyDictionary<string, string> FieldPointers)> places = [];

    /// <summary>The faults, in the order they were found; each message names the file, the object, the component and the field.</summary>
    public IReadOnlyList<AuthoringException> Faults => faults;

    public string? ScenePath { get; internal set; }

    /// <summary>
    /// "Assets/Scenes/Main.scene line 120: object 'UI/Menu', component Label, field text" for a
    /// component of the loaded scene (the field is optional); the line is the field's when it is
    /// written, else the component's.
    /// </summary>
    public string Where(Component component, string? field = null)
    {
        ArgumentNullException.ThrowIfNull(component);
        var tail = $"component {component.GetType().Name}{(field is null ? "" : $", field {field}")}";
        if (!places.TryGetValue(component, out var place))
        {
            return $"{ScenePath}: object '{component.Path}', {tail}";
        }
        // A field written on the line of a template's user stands there, not in the template.
        var fieldPointer = field is null ? null : place.FieldPointers.TryGetValue(field, out var own) ? own : place.Pointer + "/" + field;
        var line = (fieldPointer is null ? null : place.Lines.LineOf(fieldPointer)) ?? place.Lines.LineOf(place.Pointer);
        return $"{ScenePath}{(line is { } n ? $" line {n}" : "")}: object '{place.ObjectPath}', {tail}";
    }

    internal void Add(AuthoringException fault) => faults.Add(fault);

    internal void Locate(Component component, JsonLines lines, string pointer, string objectPath, IReadOnlyDictionary<string, string> fieldPointers) =>
        places[component] = (lines, pointer, objectPath, fieldPointers);
}
