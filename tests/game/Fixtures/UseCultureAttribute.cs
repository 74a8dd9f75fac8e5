using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace EsportsLife.Game.Tests.Fixtures;

/// <summary>
/// Runs a test under a fixed culture: the game formats its numbers in the device's culture
/// ("0,1" under de-DE), so a test that asserts "0.1" says which culture it means.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class UseCultureAttribute(string name) : BeforeAfterTestAttribute
{
    private CultureInfo? culture;
    private CultureInfo? uiCulture;

    public override void Before(MethodInfo methodUnderTest)
    {
        culture = CultureInfo.CurrentCulture;
        uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public override void After(MethodInfo methodUnderTest)
    {
        CultureInfo.CurrentCulture = culture!;
        CultureInfo.CurrentUICulture = uiCulture!;
    }
}
