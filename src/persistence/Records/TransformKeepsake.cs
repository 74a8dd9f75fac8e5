using Engine;

namespace Keepsake;

/// <summary>
/// The record of a persistent object's transform. It carries only the identifiers: the
/// transform's values travel in the persistent object's own record, so restoring it does nothing.
/// </summary>
[Serializable]
public sealed class TransformKeepsake : Keepsake
{
    private TransformKeepsake() { }

    public TransformKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }

    public override void RestoreValues(Component? component) { }
}
