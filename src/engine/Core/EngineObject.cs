using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of everything the engine tracks by identity: scene objects, components and data assets.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    /// <summary>Identifier of this object, unique in the run; authored objects keep theirs across runs.</summary>
    public int InstanceId { get; internal set; }

    /// <summary>The host the object belongs to; set when the object is registered.</summary>
    public EngineHost Host { get; internal set; } = null!;

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public HideFlags HideFlags { get; set; }

    internal bool Destroyed { get; set; }

    /// <summary>False from the moment the object is destroyed.</summary>
    public bool Alive => !Destroyed;

    /// <summary>The one "is alive / still exists" test: not null and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.Destroyed;

    /// <summary>Engine identity: two absent or destroyed objects count as the same.</summary>
    public static bool SameObject(EngineObject? a, EngineObject? b)
    {
        var aliveA = IsAlive(a);
        var aliveB = IsAlive(b);
        if (!aliveA && !aliveB)
        {
            return true;
        }
        return ReferenceEquals(a, b);
    }

    public override string ToString() => $"{Name} ({GetType().FullName})";
}
