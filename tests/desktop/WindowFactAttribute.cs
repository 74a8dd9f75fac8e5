namespace EsportsLife.Tests;

/// <summary>
/// A test that opens the real window. On Linux without a screen it needs xvfb-run for a virtual
/// display (scripts/test.sh installs it); where there is neither, the test is skipped with a
/// message saying so, instead of failing. Windows and macOS always have a display.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (ProgramRun.NoWindowReason is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (ProgramRun.NoWindowReason is { } reason)
        {
            Skip = reason;
        }
    }
}
