using Engine;

namespace SomeSystem;

/// <summary>A check that a button's listener reaches game code: writes one line to the log.</summary>
public sealed class Test : ScriptComponent
{
    public void TestDebug() => EngineHost.Current.Log.Info("Success");
}
